using System.Numerics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

public class CameraTests
{
    internal static Camera SlantedCamera(GameScene s)
    {
        var o = s.CreateObject("Cam");
        o.Transform.LocalPosition = new Vector3(0, 9, 6);
        o.Transform.LocalEulerAngles = new Vector3(-55, 0, 0);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Camera_screen_conversions_round_trip_with_depth()
    {
        var world = new TestWorld(s => SlantedCamera(s));
        var cam = world.Scene.MainCamera!;
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-4, 0.5f, 2), new Vector3(3, 1, -2) })
        {
            var screen = cam.WorldToScreenPoint(p);
            Assert.True(screen.Z > 0);
            TransformTests.Near(p, cam.ScreenToWorldPoint(screen), 1e-3f);
            TransformTests.Near(p, cam.ScreenToWorldAtDepthOf(new Vector2(screen.X, screen.Y), p), 1e-3f);
        }
        var centre = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 5);
        TransformTests.Near(new Vector3(640, 360, 5), centre, 1e-2f);
    }
}
