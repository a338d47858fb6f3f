/*
 * Checks that a GameLoop can build its scene on one set of services and run it on another. Reader
 * uses settings, random numbers and the log in Start, so its fields and the log show which
 * services were in force then. UseServices must come before the first RunFrame; after it, the call
 * throws.
 */
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;

namespace RepairBench.Tests.Engine;

/// <summary>Start-up builds the scene once on stand-in services and runs that build on the real ones.</summary>
public class LaterServicesTests
{
    private sealed class Reader : Behaviour, IStartHandler
    {
        public int Setting;
        public uint Drawn;
        public void Start()
        {
            // Falls back to -1 when the key is missing, which tells a store without "k" from the
            // one that holds 7.
            Setting = Settings.GetInt("k", -1);
            Drawn = Random.NextUInt();
            Log.Info("started");
        }
    }

    private sealed class OneReader : ISceneFactory
    {
        public string SceneName => "later";
        public void Build(GameScene into) => into.CreateObject("R").AddComponent<Reader>();
    }

    private static LoopServices Real(DebugLog log) => new()
    {
        Clock = new FixedStepClock(1f / 60),
        Log = log,
        Settings = SettingsStore.InMemory(new Dictionary<string, int> { ["k"] = 7 }),
        Seed = 42,
    };

    [Fact]
    public void The_build_runs_on_the_services_given_before_the_first_frame_as_if_built_on_them()
    {
        // The yardstick: the same scene built and run on the real services from the beginning.
        var direct = new GameLoop(new OneReader(), Real(new DebugLog()));
        direct.RunFrame();

        var log = new DebugLog();
        var later = new GameLoop(new OneReader(), new LoopServices { Clock = new FixedStepClock(0), Log = new DebugLog() });
        // Kept to prove that changing services does not build the scene a second time.
        var built = later.Scene;
        later.UseServices(Real(log));
        later.RunFrame();

        Assert.Same(built, later.Scene);
        var reader = later.Scene.Find("R")!.GetComponent<Reader>()!;
        var expected = direct.Scene.Find("R")!.GetComponent<Reader>()!;
        // The drawn numbers can only be expected to agree because both loops end up with seed 42.
        Assert.Equal((7, expected.Drawn), (reader.Setting, reader.Drawn));
        Assert.Contains(log.Lines, l => l.Text == "started");
        Assert.Equal(1, later.Frame);
    }

    [Fact]
    public void Services_cannot_change_once_a_frame_has_run()
    {
        var loop = new GameLoop(new OneReader(), Real(new DebugLog()));
        loop.RunFrame();
        Assert.Throws<InvalidOperationException>(() => loop.UseServices(Real(new DebugLog())));
    }
}
