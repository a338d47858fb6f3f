/*
 * Exercises the screwdriver and the tyre spanner, two tools with separate scripts and separate
 * static counts but the same rules. Level builds a scene for either one and hides their
 * differences behind Touch, AnimationEnds and Count, so shared rules are written once as theories
 * over both. A screwing has two halves: touching a screw suspends dragging, moves the tool and
 * starts the animations, and the end of the animation restores dragging and checks for the win.
 * Dragging and game-started flags are static, so Level sets them before the world is built.
 */
using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game.Limits;
using RepairBench.Game.Placement;
using RepairBench.Game.Tools;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Tools;

/// <summary>
/// The tests write static fields of several game classes, so they must not run in parallel with
/// other classes that use them.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class ScrewingToolTests
{
    // 64 frames per second keeps scaled time exact: the relay's 0.1 s lands between frames 6 and 7.
    private const float Fps = 64f;

    public enum Tool { Screwdriver, Spanner }

    /// <summary>A tool level: the tool with its animated first child, screws with markers, an effect template.</summary>
    private sealed class Level
    {
        public TestWorld World { get; }
        private readonly Tool _tool;

        /// <summary>
        /// The reset comes first so that the two flags set after it stand. Both begin as true
        /// because the tests watch for them turning false, and the closing step lets the scripts
        /// start.
        /// </summary>
        public Level(Tool tool, int screws = 6)
        {
            _tool = tool;
            ClassWideState.Reset();
            ObjectDragger.isDrag = true;
            TimeScript.isGameStarted = true;
            World = new TestWorld(s => Build(s, tool, screws), fps: Fps);
            World.Step(1);
        }

        /// <summary>
        /// Everything that a screwing switches on begins switched off here, so a change can be
        /// seen.
        /// </summary>
        private static void Build(GameScene s, Tool tool, int screws)
        {
            // The template is a root object far below the table; each screwing adds another root
            // with the same name at the screw.
            var spark = s.CreateObject("Spark");
            spark.Transform.LocalPosition = new Vector3(0, -50, 0);
            var win = s.CreateObject("Win");
            win.SetActive(false);

            var toolObject = s.CreateObject("Tool");
            // A turned tool makes it visible whether meeting a screw changes its rotation.
            toolObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            toolObject.AddComponent<BoxCollider>().IsTrigger = true;
            var animated = s.CreateObject("Animated", toolObject);
            // Must be the tool's first child. Its height of 0.3 is what the screwdriver's relay
            // later sets to zero.
            animated.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            animated.AddComponent<AnimationController>().Enabled = false;
            var hit = s.CreateObject("HitSound", toolObject).AddComponent<SoundSource>();
            var success = s.CreateObject("WinSound", toolObject).AddComponent<SoundSource>();
            if (tool == Tool.Screwdriver)
            {
                var script = toolObject.AddComponent<ScrewDriverScript>();
                (script.hitSound, script.hitSound2, script.hitParticle, script.winParticle) = (hit, success, spark, win);
                // The screwdriver's animation end arrives at a relay on the animated child, which
                // needs this link back to the script; the spanner's arrives at its own script.
                animated.AddComponent<ScrewDriverAnimOff>().myScrewDriverScript = script;
            }
            else
            {
                var script = toolObject.AddComponent<SpannertyreScript>();
                (script.hitSound, script.hitSound2, script.hitParticle, script.winParticle) = (hit, success, spark, win);
            }

            for (int i = 0; i < screws; i++)
            {
                var screw = s.CreateObject("Screw" + i);
                screw.Tag = "pech";
                // The screws stand 3 apart and 3 away from the tool, so no contact happens at the
                // start and a tool dragged to one screw does not reach its neighbour.
                screw.Transform.LocalPosition = new Vector3(3 * i, 0, 3);
                // Each screw has a different tilt, for example 0.3 radians for Screw3, so a spark
                // that copies the wrong rotation is noticed.
                screw.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f * i);
                screw.AddComponent<BoxCollider>();
                screw.AddComponent<AnimationController>().Enabled = false;
                // The tool takes the position of a screw's first child, one unit along the screw's
                // own tilted up axis.
                s.CreateObject("Marker", screw).Transform.LocalPosition = new Vector3(0, 1, 0);
            }
            var stray = s.CreateObject("Table");
            stray.Transform.LocalPosition = new Vector3(0, 0, -3);
            stray.Tag = "Pech";
            stray.AddComponent<BoxCollider>();
        }

        public SceneObject Get(string path) => World.Get(path);
        public int Count => _tool == Tool.Screwdriver ? ScrewDriverScript.count : SpannertyreScript.count;
        public bool ToolAnimating => Get("Tool/Animated").GetComponent<AnimationController>()!.Enabled;

        /// <summary>
        /// Calls the trigger handler directly, without moving the tool or asking physics, so it
        /// works even for a screw whose collider is already disabled.
        /// </summary>
        public void Touch(string name)
        {
            var other = Get(name).GetComponent<Collider>()!;
            var tool = Get("Tool");
            if (_tool == Tool.Screwdriver) tool.GetComponent<ScrewDriverScript>()!.TriggerEntered(other);
            else tool.GetComponent<SpannertyreScript>()!.TriggerEntered(other);
        }

        /// <summary>The tool's screwing animation ends, the way the scene reports it for this tool.</summary>
        public void AnimationEnds()
        {
            if (_tool == Tool.Screwdriver) Get("Tool/Animated").GetComponent<ScrewDriverAnimOff>()!.AnimOff();
            else Get("Tool").GetComponent<SpannertyreScript>()!.AnimOff();
        }

        /// <summary>
        /// Subtracts the template, which is itself a root named Spark, leaving the number of
        /// copies.
        /// </summary>
        public int Sparks => World.Scene.Roots.Count(r => r.Name == "Spark") - 1;
    }

    [Theory]
    [InlineData(Tool.Screwdriver)]
    [InlineData(Tool.Spanner)]
    public void Anything_but_a_screw_is_ignored(Tool tool)
    {
        var level = new Level(tool);
        var before = level.Get("Tool").Transform.Position;
        level.Touch("Table"); // tagged "Pech": the comparison is case-sensitive
        Assert.True(ObjectDragger.isDrag);
        Assert.Equal(0, level.Count);
        Assert.False(level.ToolAnimating);
        Assert.Equal(before, level.Get("Tool").Transform.Position);
        Assert.Empty(level.World.Audio.Played);
        // An accepted screw writes the new count to the log, so an empty log also rules out
        // counting.
        Assert.Empty(level.World.Log.Lines);
    }

    [Theory]
    [InlineData(Tool.Screwdriver)]
    [InlineData(Tool.Spanner)]
    public void Meeting_a_screw_suspends_dragging_and_starts_screwing_it(Tool tool)
    {
        var level = new Level(tool);
        var rotation = level.Get("Tool").Transform.Rotation;
        level.Touch("Screw3");

        var screw = level.Get("Screw3");
        Assert.False(ObjectDragger.isDrag);
        Assert.False(screw.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(level.ToolAnimating);
        Assert.True(screw.GetComponent<AnimationController>()!.Enabled);
        // The position is taken from the marker, while the rotation checked next stays the tool's
        // own.
        Assert.Equal(screw.GetChild(0).Transform.Position, level.Get("Tool").Transform.Position);
        Assert.Equal(rotation, level.Get("Tool").Transform.Rotation);
        Assert.Equal(["Tool/HitSound"], level.World.Audio.Played);
        // The copy comes after the template among the roots, so the last match is the new one.
        var spark = level.World.Scene.Roots.Last(r => r.Name == "Spark").Transform;
        Assert.Equal(screw.Transform.Position, spark.Position);
        Assert.Equal(screw.Transform.Rotation, spark.Rotation);
        Assert.Equal(1, level.Sparks);
        Assert.Equal(1, level.Count);
        Assert.Equal(["1"], Reports.Infos(level.World));
        Assert.Equal(0, Reports.Completions(level.World));
    }

    [Theory]
    [InlineData(Tool.Screwdriver)]
    [InlineData(Tool.Spanner)]
    public void The_win_comes_with_the_end_of_the_sixth_screwing(Tool tool)
    {
        var level = new Level(tool);
        for (int i = 0; i < 6; i++)
        {
            level.Touch("Screw" + i);
            Assert.False(ObjectDragger.isDrag);
            // In the last round the count is already 6 here, yet nothing is reported until the
            // animation ends.
            Assert.Equal(0, Reports.Completions(level.World));
            level.AnimationEnds();
            Assert.True(ObjectDragger.isDrag);
            Assert.False(level.ToolAnimating);
        }

        Assert.Equal(["1", "2", "3", "4", "5", "6"], Reports.Infos(level.World));
        Assert.Equal(1, Reports.Completions(level.World));
        Assert.True(level.Get("Win").ActiveSelf);
        Assert.Equal("Tool/WinSound", level.World.Audio.Played[^1]);
        // Unlike the hammer and the wrench, these tools clear the game-started flag when they win.
        Assert.False(TimeScript.isGameStarted);
        Assert.Equal(6, level.Sparks);
    }

    [Fact]
    public void A_count_that_ran_past_six_by_the_animation_end_never_wins()
    {
        var level = new Level(Tool.Spanner, screws: 7);
        for (int i = 0; i < 5; i++)
        {
            level.Touch("Screw" + i);
            level.AnimationEnds();
        }
        level.Touch("Screw5");
        // A second touch before the animation ends takes the count from 6 to 7. The win is tested
        // only at the end of an animation and needs exactly 6, so that moment is missed.
        level.Touch("Screw6");
        level.AnimationEnds();
        Assert.Equal(7, level.Count);
        Assert.Equal(0, Reports.Completions(level.World));
        Assert.False(level.Get("Win").ActiveSelf);
        Assert.True(TimeScript.isGameStarted);
        Assert.True(ObjectDragger.isDrag);
    }

    [Fact]
    public void The_two_tools_count_apart_and_each_start_zeroes_only_its_own()
    {
        var level = new Level(Tool.Screwdriver);
        level.Touch("Screw0");
        level.Touch("Screw1");
        // A value put in by hand, so that the zero seen after the start below can only come from
        // that start.
        SpannertyreScript.count = 4;
        Assert.Equal(2, ScrewDriverScript.count);

        // A bare script without sounds or effects is enough, because only its start is needed
        // here.
        var world = new TestWorld(s => s.CreateObject("Spanner").AddComponent<SpannertyreScript>());
        world.Step(1);
        Assert.Equal(0, SpannertyreScript.count);
        Assert.Equal(2, ScrewDriverScript.count);

        level.World.Loop.RequestSceneReload();
        level.World.Step(1);
        Assert.Equal(0, ScrewDriverScript.count);
    }

    [Fact]
    public void The_screwdriver_relay_passes_the_end_on_and_resets_its_height_a_tenth_of_a_second_later()
    {
        var level = new Level(Tool.Screwdriver);
        var relay = level.Get("Tool/Animated").Transform;
        level.Touch("Screw0");
        // Offsets on all three axes show that the reset touches the height alone.
        relay.LocalPosition = new Vector3(0.25f, 0.75f, -1f);

        level.AnimationEnds();
        Assert.False(level.ToolAnimating);
        Assert.True(ObjectDragger.isDrag);
        level.World.Step(6); // 0.09375 s
        Assert.Equal(0.75f, relay.LocalPosition.Y);
        level.World.Step(1); // 0.109375 s
        Assert.Equal(new Vector3(0.25f, 0f, -1f), relay.LocalPosition);
    }

    [Fact]
    public void Dragged_onto_a_screw_the_tool_screws_it_once_however_often_it_comes_back()
    {
        var level = new Level(Tool.Screwdriver);
        // Moves before the first physics step only place the tool; later ones drag it.
        level.World.Step(2);
        var tool = level.Get("Tool").Transform;
        // Two frames at 64 per second last 0.03125 s, longer than a physics step of 0.02 s, so
        // each move is seen by at least one step.
        void DragTo(Vector3 p)
        {
            tool.Position = p;
            level.World.Step(2);
        }

        DragTo(new Vector3(0.3f, 0, 3));
        Assert.Equal(1, level.Count);
        // The tool was left 0.3 beside the screw and has been pulled to the marker of Screw0, one
        // unit above it.
        Assert.Equal(new Vector3(0, 1, 3), tool.Position);
        level.AnimationEnds();

        // Moves right away and then back onto the same screw. Its collider was disabled by the
        // first contact, so no new entry arises and the count stays at 1.
        DragTo(new Vector3(0, 0, 0));
        DragTo(new Vector3(0, 0, 3));
        Assert.Equal(1, level.Count);

        // Coming in 0.2 too high still overlaps Screw1, which shows that the tool remains usable
        // after the ignored return.
        DragTo(new Vector3(3, 0.2f, 3));
        Assert.Equal(2, level.Count);
        Assert.Equal(["1", "2"], Reports.Infos(level.World));
    }
}
