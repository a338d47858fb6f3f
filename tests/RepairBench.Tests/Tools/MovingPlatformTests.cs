/*
 * Pins down the timing of the moving platform, step by step, and the way a scene file configures
 * it. The timing tests pass a configure action to Trace, which builds a one-mover world, steps it
 * frame by frame and returns the local X and rotation after each step; the assertions then read
 * that list by step number. The last test goes another way: it writes a scene definition to a
 * temporary folder, loads it and inspects the resulting component.
 */
using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;
using RepairBench.Game;
using RepairBench.Game.Tools;
using RepairBench.Tests.Flow;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Tools;

public sealed class MovingPlatformTests
{
    // At 50 frames per second every frame runs exactly one physics step, so index n of a trace is
    // the state after physics step n (index 0: before any step).
    private const float Fps = 50f;
    // At the default speed of 3 one step covers 0.06, so an end 0.05 away is reached in one step.
    private static readonly Vector3 NearEnd = new(0.05f, 0, 0);

    /// <summary>
    /// The parent sits at x = 10 while the traces read local positions, so a mover that took its
    /// ends as world coordinates would show up as an offset. The action runs while the scene is
    /// being built, before the mover starts.
    /// </summary>
    private static (TestWorld World, Transform Mover) World(Action<MovingPlatform> configure)
    {
        var world = new TestWorld(s =>
        {
            var parent = s.CreateObject("Rig");
            parent.Transform.LocalPosition = new Vector3(10, 0, 0);
            configure(s.CreateObject("Mover", parent).AddComponent<MovingPlatform>());
        }, fps: Fps);
        return (world, world.Get("Rig/Mover").Transform);
    }

    /// <summary>
    /// Returns steps + 1 entries, since index 0 is the start pose; 6 steps give 7 entries. That
    /// entry is written in as zero and identity, not measured, so configurations used here must
    /// start from there.
    /// </summary>
    private static List<(float X, Quaternion Turn)> Trace(Action<MovingPlatform> configure, int steps)
    {
        var (world, mover) = World(configure);
        var trace = new List<(float, Quaternion)>();
        world.Step(1);
        // The first frame starts the mover and runs its first step; record the start pose apart.
        trace.Add((0f, Quaternion.Identity));
        trace.Add((mover.LocalPosition.X, mover.LocalRotation));
        for (int i = 1; i < steps; i++)
        {
            world.Step(1);
            trace.Add((mover.LocalPosition.X, mover.LocalRotation));
        }
        return trace;
    }

    /// <summary>
    /// Gives the step number of the first move, or -1 when the mover never left x = 0.
    /// </summary>
    private static int FirstMove(List<(float X, Quaternion Turn)> trace) => trace.FindIndex(t => t.X != 0f);

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 51)] // fifty additions of 0.02 in single precision stay just below 1
    public void The_first_move_waits_for_the_pause_unless_told_to_start_at_once(bool immediately, int firstMovingStep)
    {
        var trace = Trace(m =>
        {
            m.movement.endPosition = new Vector3(1, 0, 0);
            m.movement.startMovingImmediately = immediately;
        }, 60);
        Assert.Equal(firstMovingStep, FirstMove(trace));
        Assert.Equal(0.06f, trace[firstMovingStep].X, 1e-6f);
    }

    [Fact]
    public void It_stands_fifty_steps_at_each_end_counting_the_arrival_step()
    {
        // One full cycle is 102 steps: one out, fifty standing, one back, fifty standing. Step 103
        // then repeats step 1, and 104 steps are enough to see it.
        var trace = Trace(m => m.movement.endPosition = NearEnd, 104);

        Assert.Equal(0.05f, trace[1].X);                          // lands exactly on the end
        for (int i = 2; i <= 51; i++) Assert.Equal(0.05f, trace[i].X); // arrival step 2 and 49 more
        Assert.Equal(0f, trace[52].X);                            // back at the start in one step
        for (int i = 53; i <= 102; i++) Assert.Equal(0f, trace[i].X);
        Assert.Equal(0.05f, trace[103].X);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0f)]
    public void A_pause_of_one_step_or_less_turns_back_in_the_arrival_step(float pause)
    {
        var trace = Trace(m =>
        {
            m.movement.endPosition = NearEnd;
            m.movement.waitingTimeBeforeMoving = pause;
        }, 6);
        // The arrival step itself adds 0.02 to the wait, so a pause of 0.02 is already over in
        // that step and the mover leaves within it, just as with no pause.
        Assert.Equal([0f, 0.05f, 0f, 0.05f, 0f, 0.05f, 0f], trace.Select(t => t.X));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_spin_follows_the_moving_steps_only_when_asked(bool onlyWhenMoving)
    {
        var trace = Trace(m =>
        {
            m.movement.endPosition = NearEnd;
            m.rotation.rotationDirection = new Vector3(0, 10, 0);
            m.rotation.onlyRotateWhenMoving = onlyWhenMoving;
        }, 60);

        // Collects the steps whose rotation differs from the step before. With the near end the
        // mover travels in step 1, stands in steps 2 to 51 and returns in step 52, hence [1, 52]
        // when the spin is tied to movement.
        var spinning = Enumerable.Range(1, 59).Where(i => trace[i].Turn != trace[i - 1].Turn).ToList();
        Assert.Equal(onlyWhenMoving ? [1, 52] : Enumerable.Range(1, 59).ToList(), spinning);
        // A fixed turn per step about the object's own axis.
        var oneTurn = EulerMath.FromEulerDegrees(new Vector3(0, 10, 0));
        // Both indices are the point where exactly two turns have been applied; a dot product near
        // 1 means the same orientation within rounding.
        Assert.True(Quaternion.Dot(oneTurn * oneTurn, trace[onlyWhenMoving ? 52 : 2].Turn) > 0.99999f);
    }

    [Fact]
    public void Ends_within_the_tolerance_count_as_the_start_and_never_pause_again()
    {
        var trace = Trace(m =>
        {
            m.movement.endPosition = new Vector3(0.005f, 0, 0);
            m.movement.startMovingImmediately = false;
            m.rotation.rotationDirection = new Vector3(0, 0, 5);
            m.rotation.onlyRotateWhenMoving = true;
        }, 80);

        // The wait before the first move is the usual one of fifty steps. If a pause began again
        // after it, the turn would stand still for a while and the last loop would fail.
        Assert.Equal(51, FirstMove(trace));
        Assert.All(trace.Skip(51), t => Assert.Equal(0.005f, t.X));
        // Spinning only while moving shows it moves (onto the end it is already at) every step.
        for (int i = 52; i < trace.Count; i++) Assert.NotEqual(trace[i - 1].Turn, trace[i].Turn);
    }

    [Fact]
    public void A_scene_sets_the_path_per_level_and_keeps_the_defaults_it_does_not_name()
    {
        var dir = Directory.CreateTempSubdirectory("rb-mover-").FullName;
        try
        {
            // Names only some fields inside each nested object, so the checks below show that a
            // partly given movement or rotation does not wipe its other defaults.
            File.WriteAllText(Path.Combine(dir, "root.jsonc"), """
                { "objects": [ { "name": "Hammer", "components": [ { "type": "MovingPlatform",
                    "movement": { "endPosition": [2, 0, 0], "movementSpeed": 5 },
                    "rotation": { "onlyRotateWhenMoving": true } } ] } ] }
                """);
            var def = SceneDefinition.Load(dir, "root.jsonc", GameContent.Registry);
            var game = new RealGame(null, null, scene: def);
            var mover = game.Get("Hammer").GetComponent<MovingPlatform>()!;

            Assert.Equal(new Vector3(2, 0, 0), mover.movement.endPosition);
            Assert.Equal(5f, mover.movement.movementSpeed);
            // From here on, the fields the file leaves out are mixed with onlyRotateWhenMoving,
            // which it does set.
            Assert.Equal(Vector3.Zero, mover.movement.startPosition);
            Assert.Equal(1f, mover.movement.waitingTimeBeforeMoving);
            Assert.True(mover.movement.startMovingImmediately);
            Assert.True(mover.rotation.onlyRotateWhenMoving);
            Assert.Equal(Vector3.Zero, mover.rotation.rotationDirection);
        }
        finally
        {
            // Runs even when an assertion fails; recursive because the folder still holds
            // root.jsonc.
            Directory.Delete(dir, recursive: true);
        }
    }
}
