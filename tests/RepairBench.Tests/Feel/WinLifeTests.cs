/*
 * Plays levels 1 to 20 to their wins from recorded replays and checks the WinLife components found
 * on the direct children of the level root. The theory collects those components, checks that
 * their SwitchOn objects are off while the level is being played, then steps until all of them
 * report Alive. It samples displayed rotations and sizes at that moment and again 20 frames later,
 * so motion is judged between two moments after the win. StepUntil runs the frames; Turn and Size
 * read the displayed pose.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using RepairBench.Engine.Scene;
using RepairBench.Game.Feel;
using RepairBench.Tests.Flow;

namespace RepairBench.Tests.Feel;

/// <summary>The repaired device comes alive at the win of every level of the cycle, played to its win as a player does.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class WinLifeTests : ClassWideStateTest
{
    public static TheoryData<int> CycleLevels() => new(Enumerable.Range(1, 20));

    /// <summary>
    /// The compiler fills in the path of this source file, so the replays are found relative to the
    /// sources and not to the build output. Level 3 gives level03.jsonl.
    /// </summary>
    private static string WinReplay(int level, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "ToolLevels", "replays", "wins", $"level{level:00}.jsonl");

    private static Quaternion Turn(SceneObject o)
    {
        Matrix4x4.Decompose(o.Transform.DisplayToWorld, out _, out var turn, out _);
        return turn;
    }

    private static Vector3 Size(SceneObject o)
    {
        Matrix4x4.Decompose(o.Transform.DisplayToWorld, out var size, out _, out _);
        return size;
    }

    [Theory]
    [MemberData(nameof(CycleLevels))]
    public void The_device_is_still_until_the_win_and_then_lights_turns_or_breathes_with_its_own_sound(int level)
    {
        Tools.ClassWideState.Reset();
        var replay = ReplayInput.Load(WinReplay(level));
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = level, ["Tutorial"] = 1 }, replay);
        replay.Loop = game.Loop;
        var root = game.Get($"AllLevels/Level{level:00}");
        var lives = new List<WinLife>();
        foreach (var child in root.Children)
            foreach (var c in child.Components)
                if (c is WinLife life) lives.Add(life);
        Assert.NotEmpty(lives);

        // Runs one frame more than the first entry's frame number, so an entry at frame 10 means
        // 11 steps, after which the level root must be active.
        game.Step((int)replay.Entries[0].Frame + 1);
        Assert.True(root.ActiveInHierarchy);
        foreach (var life in lives)
        {
            Assert.True(life.SwitchOn.Length + life.Spin.Length + life.Pulse.Length > 0, $"{life.Object.Path} changes nothing");
            foreach (var o in life.SwitchOn) Assert.False(o.ActiveInHierarchy, $"{o.Path} is on before the win");
        }

        Assert.True(StepUntil(game, () => lives.TrueForAll(l => l.Alive), 2400), $"level {level} did not come alive");
        var turns = lives.SelectMany(l => l.Spin).Select(Turn).ToArray();
        var sizes = lives.SelectMany(l => l.Pulse).Select(Size).ToArray();
        game.Step(20);

        foreach (var life in lives)
        {
            foreach (var o in life.SwitchOn) Assert.True(o.ActiveInHierarchy, $"{o.Path} did not come on");
            if (life.Sound is { } sound) Assert.Contains(sound.Name, game.Loop.Cues);
        }
        var spins = lives.SelectMany(l => l.Spin).ToArray();
        // The absolute value is needed because q and -q are the same rotation. A dot product of
        // 0.9999 is a turn of about 1.6 degrees, so anything smaller fails. Both arrays list the
        // objects in the same order, so index i pairs an object with its earlier sample.
        for (int i = 0; i < spins.Length; i++)
            Assert.True(MathF.Abs(Quaternion.Dot(turns[i], Turn(spins[i]))) < 0.9999f, $"{spins[i].Path} does not turn");
        var pulses = lives.SelectMany(l => l.Pulse).ToArray();
        for (int i = 0; i < pulses.Length; i++)
            Assert.True(pulses[i].Transform.HasDisplayPose && Vector3.Distance(sizes[i], Size(pulses[i])) > 1e-4f, $"{pulses[i].Path} does not breathe");
    }

    private static bool StepUntil(RealGame game, Func<bool> done, int frames)
    {
        // Tests the condition before each step and once more after the last, so a condition met by
        // the final frame still counts.
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            game.Step();
        }
        return done();
    }
}
