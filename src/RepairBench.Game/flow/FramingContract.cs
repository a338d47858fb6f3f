using System.Drawing;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Placement;

namespace RepairBench.Game.Flow;

/// <summary>
/// Every level can be seen and played in any window shape: seen through the main camera framing
/// the level's <see cref="LevelView"/> in a landscape, a portrait and a small window, each part,
/// slot and tap target of every level root lies on screen, and each part, tap target and button
/// is large enough to press at the reference size. Computed from the camera and the colliders,
/// so a level that breaks it fails at load with the object's path.
/// </summary>
public static class FramingContract
{
    /// <summary>The window shapes every level is checked in; the first is the reference size.</summary>
    public static readonly (int Width, int Height)[] Shapes = [(1280, 720), (720, 1280), (800, 450)];
    /// <summary>The least a part, a tap target or a button may measure on its smaller side at the reference size, in pixels.</summary>
    public const float MinPressSize = 48f;
    // Rounding of the projection, not room to spill over the edge.
    private const float Slack = 0.5f;

    public static void Check(GameScene scene)
    {
        var levels = FindLevels(scene);
        var camera = scene.MainCamera ?? throw new SceneLoadException(scene.Name, 0, "the levels need a main camera to be seen through");
        for (int i = 0; i < levels.ChildCount; i++) CheckLevel(levels.GetChild(i), camera);
        for (int i = 0; i < scene.Buttons.Count; i++)
            if (scene.Buttons[i] is { } b && b.Object.GetComponent<UiRect>() is { } rect) CheckButton(b.Object, rect);
    }

    private static SceneObject FindLevels(GameScene scene)
    {
        for (int i = 0; i < scene.Roots.Count; i++)
            if (scene.Roots[i].Name == PlacementContract.LevelsParent) return scene.Roots[i];
        throw new SceneLoadException(scene.Name, 0, $"no {PlacementContract.LevelsParent} holds the level roots");
    }

    private static void CheckLevel(SceneObject root, Camera camera)
    {
        var view = ViewOf(root) ?? throw Fail(root, $"a level root needs a {nameof(LevelView)}, on itself or a direct child: the box of the table the camera shows it in");
        if (!(view.ViewMax.X > view.ViewMin.X && view.ViewMax.Z > view.ViewMin.Z && view.ViewMax.Y >= view.ViewMin.Y))
            throw Fail(root, $"the {nameof(LevelView)} box {view.ViewMin} to {view.ViewMax} is empty; it must hold the level's device, parts and slots");
        var poses = new CameraPose[Shapes.Length];
        for (int i = 0; i < Shapes.Length; i++)
            poses[i] = new CameraPose(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, Shapes[i].Width, Shapes[i].Height, camera.Near, camera.Far)
                .Framing(view.ViewMin, view.ViewMax, view.InsetTopLeft, view.InsetBottomRight);
        Walk(root, poses);
    }

    private static LevelView? ViewOf(SceneObject root)
    {
        if (root.GetComponent<LevelView>() is { } own) return own;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GetComponent<LevelView>() is { } v) return v;
        return null;
    }

    private static void Walk(SceneObject o, CameraPose[] poses)
    {
        if (ScreenTargets.HasCollider(o))
        {
            bool tapped = ScreenTargets.TakesTaps(o);
            bool pressed = tapped || ScreenTargets.IsPart(o);
            if (pressed || IsSlot(o))
            {
                var what = tapped ? "tap target" : pressed ? "part" : "slot";
                string? off = null;
                foreach (var pose in poses)
                {
                    var r = ScreenTargets.Rect(o, pose, out bool behind);
                    if (behind || !OnScreen(r, pose.Width, pose.Height))
                        off = (off is null ? "" : off + ", ") + $"{pose.Width}x{pose.Height} (it covers {Show(r)})";
                }
                if (off is not null) throw Fail(o, $"the {what} is off screen at {off}; its level's {nameof(LevelView)} box must hold it");
                var at = ScreenTargets.Rect(o, poses[0], out _);
                if (pressed && MathF.Min(at.Width, at.Height) < MinPressSize)
                    throw Fail(o, $"the {what} is {MathF.Min(at.Width, at.Height):0} px on its smaller side at {poses[0].Width}x{poses[0].Height}, under {MinPressSize}: give it a larger collider than its mesh");
            }
        }
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), poses);
    }

    // A slot is a tagged trigger; screws, nails and balls are tagged solids that a tool or a bucket must reach.
    private static bool IsSlot(SceneObject o) => o.Tag.Length > 0;

    private static void CheckButton(SceneObject o, UiRect rect)
    {
        foreach (var (w, h) in Shapes)
        {
            var r = UiLayout.ScreenRect(rect, new FixedScreen(w, h));
            if (!OnScreen(r, w, h)) throw Fail(o, $"the button is off screen at {w}x{h}: it covers {Show(r)}");
            if (w == Shapes[0].Width && h == Shapes[0].Height && MathF.Min(r.Width, r.Height) < MinPressSize)
                throw Fail(o, $"the button is {MathF.Min(r.Width, r.Height):0} px on its smaller side at {w}x{h}, under {MinPressSize}");
        }
    }

    private static bool OnScreen(RectangleF r, int w, int h) =>
        r.Width > 0 && r.Left >= -Slack && r.Top >= -Slack && r.Right <= w + Slack && r.Bottom <= h + Slack;

    private static string Show(RectangleF r) => $"[{r.X:0}, {r.Y:0}, {r.Width:0}, {r.Height:0}]";

    private static SceneLoadException Fail(SceneObject o, string reason) => new(o.Path, 0, reason);
}
