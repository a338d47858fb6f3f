using System.Drawing;
using System.Numerics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Game.Mechanics;
using RepairBench.Game.Placement;

namespace RepairBench.Game.Flow;

/// <summary>What the pointer acts on in the 3D scene, and where it shows on a screen.</summary>
public static class ScreenTargets
{
    /// <summary>Taken by a press now: a drag behaviour on it is live.</summary>
    public static bool TakesDrags(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDragStepHandler && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>A part at some point of its level: it carries a drag or a placement behaviour (the battery cover is given its drag behaviour late).</summary>
    public static bool IsPart(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDragStepHandler or PlacementBehaviour) return true;
        return false;
    }

    public static bool TakesTaps(SceneObject o) => o.CompareTag(AnimTrueScript.TapTag);

    public static bool HasCollider(SceneObject o) => o.GetComponent<Collider>() is not null;

    /// <summary>
    /// The screen rectangle that the object's colliders cover, seen from <paramref name="pose"/>;
    /// <paramref name="behind"/> tells whether some of it lies behind the camera (then off screen).
    /// </summary>
    public static RectangleF Rect(SceneObject o, CameraPose pose, out bool behind)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool anyBehind = false;
        // Once for all the corners: a point's projection is otherwise most of its cost.
        var viewProjection = pose.View * pose.Projection;
        var forward = pose.Forward;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c) continue;
            var m = c.Transform.LocalToWorld;
            if (c is SphereCollider s)
            {
                var scale = c.Transform.LossyScale;
                float r = s.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
                var centre = Vector3.Transform(c.Center, m);
                for (int k = 0; k < 8; k++) Corner(centre + Signs(k) * r);
                continue;
            }
            var half = c is BoxCollider b ? b.Size * 0.5f : Vector3.Zero;
            for (int k = 0; k < 8; k++) Corner(Vector3.Transform(c.Center + Signs(k) * half, m));
        }
        behind = anyBehind;
        return x1 < x0 ? RectangleF.Empty : new RectangleF(x0, y0, x1 - x0, y1 - y0);

        void Corner(Vector3 world)
        {
            var p = pose.WorldToScreen(world, viewProjection, forward);
            if (p.Z <= pose.Near) anyBehind = true;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
    }

    private static Vector3 Signs(int k) => new((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1);
}
