/*
 * Pins down the transform arithmetic: how a child's world pose derives from its parent, which axes
 * a rotation turns about, and whether Euler angles survive a trip through a quaternion. Each test
 * works from known poses and compares within a small tolerance, since floating-point results are
 * rarely exact.
 */
using System.Numerics;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

public class TransformTests
{
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_and_converts_both_ways()
    {
        var world = new TestWorld(s =>
        {
            var parent = s.CreateObject("P");
            parent.Transform.LocalPosition = new Vector3(1, 0, 0);
            parent.Transform.LocalRotation = EulerMath.FromEulerDegrees(new Vector3(0, 90, 0));
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            s.CreateObject("C", parent).Transform.LocalPosition = new Vector3(0, 0, 1);
        });
        var c = world.Get("P/C").Transform;
        // Yaw 90 turns +z into +x; scale 2 doubles the offset.
        Near(new Vector3(3, 0, 0), c.Position);
        // Writing the world position must solve for the local one: (1,4,0) less the parent's
        // (1,0,0) is (0,4,0), the yaw leaves y alone, and dividing by scale 2 gives (0,2,0).
        c.Position = new Vector3(1, 4, 0);
        Near(new Vector3(0, 2, 0), c.LocalPosition);
        Near(new Vector3(5, 5, 5), c.InverseTransformPoint(c.TransformPoint(new Vector3(5, 5, 5))));
        // Moving the parent leaves the child's local (0,2,0) untouched, so its world position
        // becomes twice that, (0,4,0).
        world.Get("P").Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 4, 0), c.Position);
    }

    [Fact]
    public void Rotate_turns_about_the_object_own_axes()
    {
        var world = new TestWorld(s => s.CreateObject("A").Transform.LocalRotation = EulerMath.FromEulerDegrees(new Vector3(0, 90, 0)));
        var t = world.Get("A").Transform;
        t.Rotate(new Vector3(90, 0, 0));
        // After yawing 90, the object's own x axis is world -z; pitching about it swings its up towards world +x.
        Near(new Vector3(0, 0, -1), t.Right);
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, t.Rotation));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(-55f, 0f, 0f)]
    [InlineData(10f, -120f, 170f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEulerDegrees(new Vector3(x, y, z));
        var back = EulerMath.FromEulerDegrees(EulerMath.ToEulerDegrees(q));
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is dropped before comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }
}
