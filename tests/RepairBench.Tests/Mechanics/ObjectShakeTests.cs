/*
 * Checks a script that shakes an object's position and rotation, at full strength first and then
 * fading, and puts it back at the end. The constructor builds two objects in the same pose and a
 * shaker wired to the first, which starts a shake by itself at start-up. Most tests let that one
 * finish through AfterStartUpShake and then begin their own through FrameHook, so that the call
 * falls inside a frame. Frames of fixed length and a seeded random source make each step
 * predictable.
 */
using System.Globalization;
using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Scene;
using RepairBench.Game.Mechanics;
using RepairBench.Tests.Support;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Mechanics;

public sealed class ObjectShakeTests
{
    // Frames of 0.0625 s: exact in binary, so the phase tests land exactly where the table says.
    private const float Fps = 16f;
    /// <summary>
    /// Given to both the game's random source and the test's replica, so that the two produce the
    /// same draws.
    /// </summary>
    private const ulong ShakeSeed = 99;
    private static readonly Vector3 Home = new(1, 2, 3);
    private static readonly Quaternion HomeTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);

    private readonly TestWorld _world;

    /// <summary>Runs an action inside the next frame's steps, where the game starts its shakes.</summary>
    private sealed class FrameHook : Behaviour, IFrameStepHandler
    {
        public Action? Once;

        public void FrameStep()
        {
            var action = Once;
            // Cleared before the call, so the action runs in one frame only and may itself set a
            // new one.
            Once = null;
            action?.Invoke();
        }
    }

    public ObjectShakeTests()
    {
        _world = new TestWorld(s =>
        {
            var target = s.CreateObject("Target");
            target.Transform.SetLocalPose(Home, HomeTurn);
            // Has the same pose as Target but is not wired to the shaker, so any movement here
            // means that the wrong object was shaken.
            s.CreateObject("Other").Transform.SetLocalPose(Home, HomeTurn);
            var shaker = s.CreateObject("Shaker");
            shaker.AddComponent<ObjectShake>().ObjectToShake = target;
            shaker.AddComponent<FrameHook>();
        }, fps: Fps);
    }

    private ObjectShake Shaker => _world.Get("Shaker").GetComponent<ObjectShake>()!;
    private Transform Target => _world.Get("Target").Transform;

    /// <summary>Lets the start-up shake run out, so a test can start its own.</summary>
    private void AfterStartUpShake()
    {
        // Twenty frames are 1.25 s, well past the start-up shake, which ends in frame 8.
        _world.Step(20);
        Assert.False(Shaker.IsShaking);
        // Emptied so that a later "Done!" or "Decreasing shake" can only come from the test's own
        // shake.
        _world.Log.Clear();
    }

    private List<string> Infos => Reports.Infos(_world);

    /// <summary>Starts a shake in the next frame, which becomes frame 0 of the shake.</summary>
    private void ShakeInNextFrame(string target, float duration, float decreasePoint, bool is2D)
    {
        // The target is looked up when the hook runs, inside the frame. Tests using this helper
        // must count that frame as the first of the shake.
        _world.Get("Shaker").GetComponent<FrameHook>()!.Once = () => Shaker.shakeObject(_world.Get(target), duration, decreasePoint, is2D);
        _world.Step(1);
    }

    [Fact]
    public void The_start_up_shake_jitters_the_wired_object_for_about_twice_the_decrease_point_and_puts_it_back()
    {
        var poses = new HashSet<Vector3>();
        int done = -1;
        for (int frame = 0; frame < 20 && done < 0; frame++)
        {
            _world.Step(1);
            poses.Add(Target.Position);
            if (Infos.Contains("Done!")) done = frame;
        }
        // Frame 8 begins 8 * 0.0625 = 0.5 s after the shake started.
        Assert.Equal(8, done);
        Assert.True(poses.Count > 5);
        Assert.Equal(Home, Target.Position);
        Assert.Equal(HomeTurn, Target.Rotation);
        Assert.Equal(Home, _world.Get("Other").Transform.Position);
    }

    [Fact]
    public void Full_strength_then_linear_decay_frame_by_frame()
    {
        AfterStartUpShake();
        // Reseeded only after the start-up shake, whose draws would otherwise put the game's
        // source ahead of the replica.
        _world.Loop.Random.Reseed(ShakeSeed);
        var replica = new RandomSource(ShakeSeed);
        var axis = Vector3.Normalize(Vector3.One);
        // Offset magnitude and angle bound of the step each frame takes; frame 9 finishes.
        (float M, float A)[] table = [(0.1f, 4), (0.1f, 4), (0.1f, 4), (0.1f, 4), (0.075f, 3), (0.05f, 2), (0.025f, 1), (0, 0), (0, 0)];
        // Lines each frame writes besides the decay value.
        var lines = new List<string>[10];
        for (int i = 0; i < 10; i++) lines[i] = [];
        lines[4].Add("Decreasing shake");
        lines[9].Add("Done!");

        // The decrease point of 0.25 s is four frames in, so frames 0 to 3 run at full strength.
        // Each frame after that loses a quarter: 0.075 and 3 degrees in frame 4, down to nothing
        // in frame 7.
        ShakeInNextFrame("Target", 0.5f, 0.25f, is2D: false);
        for (int frame = 0; frame < 10; frame++)
        {
            if (frame > 0) _world.Step(1);
            var infos = Infos;
            _world.Log.Clear();
            // The decay value is the last line of its frame, so it is checked by number and
            // removed, leaving the fixed lines to compare as text.
            if (frame is >= 4 and < 9)
            {
                // The decay value is written in its shortest form (0.025 comes out as 0.024999999).
                var value = infos[^1];
                Assert.StartsWith("Decrease Value: ", value);
                Assert.Equal(table[frame].M, float.Parse(value["Decrease Value: ".Length..], CultureInfo.InvariantCulture), 1e-6f);
                infos.RemoveAt(infos.Count - 1);
            }
            Assert.Equal(lines[frame], infos);
            // The table has nine rows, for frames 0 to 8, so the finishing frame must leave before
            // the lookup.
            if (frame == 9) break;
            var (m, a) = table[frame];
            // The order of draws matters: the offset first, then the angle. Both are drawn even at
            // zero strength, or the replica would fall out of step.
            var offset = replica.InsideUnitSphere() * m;
            float angle = replica.Range(-a, a);
            // The offset is added to the home position and not to the previous frame's, so the
            // object never drifts away.
            AssertNear(Home + offset, Target.Position);
            AssertNear(HomeTurn * Quaternion.CreateFromAxisAngle(axis, angle * MathF.PI / 180f), Target.Rotation);
            Assert.True(Shaker.IsShaking);
        }
        // Put back exactly, not merely close.
        Assert.Equal(Home, Target.Position);
        Assert.Equal(HomeTurn, Target.Rotation);
        Assert.False(Shaker.IsShaking);
    }

    [Fact]
    public void In_2D_mode_depth_stays_and_the_turn_is_about_the_objects_own_z_axis()
    {
        AfterStartUpShake();
        ShakeInNextFrame("Target", 0.5f, 0.25f, is2D: true);
        var xs = new HashSet<float>();
        var ys = new HashSet<float>();
        for (int frame = 0; frame < 10; frame++)
        {
            if (frame > 0) _world.Step(1);
            Assert.Equal(Home.Z, Target.Position.Z);
            xs.Add(Target.Position.X);
            ys.Add(Target.Position.Y);
            // Taking the starting turn off leaves only the shake's own rotation; zero X and Y
            // parts mean that it turns about Z alone.
            var own = Quaternion.Inverse(HomeTurn) * Target.Rotation;
            Assert.Equal(0f, own.X, 1e-6f);
            Assert.Equal(0f, own.Y, 1e-6f);
        }
        Assert.True(xs.Count > 3 && ys.Count > 3);
        Assert.Contains("Done!", Infos);
    }

    [Fact]
    public void In_3D_mode_every_coordinate_moves()
    {
        // One set of distinct values per axis, filled during the start-up shake, which runs in 3D.
        var seen = new HashSet<float>[3] { [], [], [] };
        for (int frame = 0; frame < 8; frame++)
        {
            _world.Step(1);
            var p = Target.Position;
            seen[0].Add(p.X); seen[1].Add(p.Y); seen[2].Add(p.Z);
        }
        Assert.All(seen, s => Assert.True(s.Count > 3));
    }

    [Fact]
    public void A_second_shake_while_one_runs_is_ignored()
    {
        _world.Step(1);
        // The start-up shake is in its second frame here, so this request meets a busy shaker.
        ShakeInNextFrame("Other", 2f, 1f, is2D: true);
        _world.Step(30);
        Assert.Single(Infos, l => l == "Done!");
        Assert.Single(Infos, l => l == "Decreasing shake");
        Assert.Equal(Home, _world.Get("Other").Transform.Position);
        Assert.Equal(HomeTurn, _world.Get("Other").Transform.Rotation);
    }

    [Fact]
    public void A_decrease_point_not_below_the_duration_is_an_error_that_ends_this_behaviours_shaking()
    {
        AfterStartUpShake();
        // An equal duration and decrease point are rejected too; the point must be strictly
        // smaller.
        ShakeInNextFrame("Target", 0.25f, 0.25f, is2D: false);
        Assert.Equal(["decreasePoint must be less than totalShakeDuration...Exiting"],
            _world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        // The rejected request leaves the flag set, so the valid request below is ignored just as
        // it would be during a running shake.
        Assert.True(Shaker.IsShaking);

        ShakeInNextFrame("Target", 0.5f, 0.2f, is2D: false);
        for (int i = 0; i < 20; i++)
        {
            _world.Step(1);
            Assert.Equal(Home, Target.Position);
        }
        Assert.Empty(Infos);
        Assert.Single(_world.Log.Lines);
    }

    [Fact]
    public void A_duration_of_zero_finishes_at_once_without_a_step()
    {
        AfterStartUpShake();
        // The decrease point has to be negative here, because 0 would not be below a duration of 0
        // and would be rejected.
        ShakeInNextFrame("Target", 0f, -1f, is2D: false);
        Assert.Equal(["Done!"], Infos);
        Assert.False(Shaker.IsShaking);
        Assert.Equal(Home, Target.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-6f, $"expected {expected}, found {actual}");
    }

    private static void AssertNear(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped before comparing it with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-6f, $"expected {expected}, found {actual}");
    }
}
