/*
 * Checks the camera's conversions between world and screen: that they undo each other, with depth
 * in the Z of a screen point, and that projections never use an outdated camera state. Both tests
 * look through the tilted camera built by SlantedCamera.
 */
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
            // Here the depth is taken from the world point p, so the screen position alone is
            // enough to get back to it.
            TransformTests.Near(p, cam.ScreenToWorldAtDepthOf(new Vector2(screen.X, screen.Y), p), 1e-3f);
        }
        // Depth is measured along the view direction, so a point 5 units ahead lands mid-screen
        // with Z of 5.
        var centre = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 5);
        TransformTests.Near(new Vector3(640, 360, 5), centre, 1e-2f);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("zoomed")]
    [InlineData("resized")]
    [InlineData("a parent moved")]
    public void Projecting_follows_every_change_of_the_camera_between_calls(string change)
    {
        var world = new TestWorld(s => SlantedCamera(s));
        var cam = world.Scene.MainCamera!;
        var rig = world.Scene.CreateObject("Rig");
        // Attached before the first projections, so the parent case changes only the rig and
        // leaves the camera's local values alone.
        cam.Object.SetParent(rig);
        var points = new[] { new Vector3(0, 0, 0), new Vector3(-4, 0.5f, 2), new Vector3(3, 1, -2) };
        // Projecting first gives any remembered state a chance to go stale before the change.
        var before = points.Select(cam.WorldToScreenPoint).ToArray();

        switch (change)
        {
            case "moved": cam.Transform.LocalPosition += new Vector3(0.5f, 0, 0); break;
            case "turned": cam.Transform.LocalEulerAngles = new Vector3(-50, 3, 0); break;
            case "zoomed": cam.FieldOfView = 40f; break;
            case "resized": ((FixedScreen)world.Loop.Screen).Width = 1000; break;
            case "a parent moved": rig.Transform.LocalPosition = new Vector3(0, 1, 0); break;
        }

        for (int i = 0; i < points.Length; i++)
        {
            var now = cam.WorldToScreenPoint(points[i]);
            // Exactly what a fresh projection through the camera as it stands gives.
            Assert.Equal(cam.Pose.WorldToScreen(points[i]), now);
            // Guards against a change with no visible effect. A point on the view axis would not
            // move under a zoom, so new points should lie off it.
            Assert.NotEqual(before[i], now);
        }
    }
}
