/*
 * Checks a trigger area that counts balls towards a level's target, shows the share as a
 * percentage, and reports completion or failure. The nested Level class builds a world with one
 * bucket and one label, and its Enter method hands a tagged object straight to TriggerEntered, so
 * most tests run without physics. The last test drops real bodies through the area instead.
 * Results are read from the label, the played sounds and the log, partly through Reports.
 */
using System.Numerics;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;
using RepairBench.Game.Mechanics;
using RepairBench.Tests.Support;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Mechanics;

public sealed class BallsCounterTests
{
    private sealed class Level
    {
        public TestWorld World { get; }
        private int _balls;

        /// <summary>
        /// Null targets leave the script without a table, and a null levelIndex leaves the setting
        /// unwritten, so that the script's default applies.
        /// </summary>
        public Level(int[]? targets, int? levelIndex = null)
        {
            var store = SettingsStore.InMemory();
            // Stored before the world exists, because the script picks its target at start-up, in
            // the frame stepped at the end of this constructor.
            if (levelIndex is int n) store.SetInt("totallevels", n);
            World = new TestWorld(s =>
            {
                var area = s.CreateObject("Bucket");
                area.AddComponent<BoxCollider>().IsTrigger = true;
                var counter = area.AddComponent<BallsCounterScript>();
                counter.LevelsMaxBalls = targets;
                counter.PercentageText = s.CreateObject("Percent").AddComponent<TextLabel>();
            }, settings: store);
            World.Step(1);
        }

        public string Label => World.Get("Percent").GetComponent<TextLabel>()!.Text;

        /// <summary>A new object with <paramref name="tag"/> enters the collecting area.</summary>
        public SceneObject Enter(string tag)
        {
            // The running number keeps names unique, so a played sound's path identifies a single
            // ball.
            var ball = World.Scene.CreateObject("Ball" + _balls++);
            ball.Tag = tag;
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<SoundSource>();
            // Called directly, so one Enter is exactly one trigger event and its effects can be
            // checked without stepping a frame.
            World.Get("Bucket").GetComponent<BallsCounterScript>()!.TriggerEntered(ball.GetComponent<Collider>()!);
            return ball;
        }
    }

    /// <summary>
    /// The share is cut, not rounded: 2 of 3 is 66.67 and shows 66, and 6 of 7 is 85.7 and shows
    /// 85.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "33 %", "66 %", "100 %" })]
    [InlineData(7, new[] { "14 %", "28 %", "42 %", "57 %", "71 %", "85 %", "100 %" })]
    public void The_label_shows_the_truncated_share_and_the_ball_reaching_the_target_completes(int target, string[] labels)
    {
        var level = new Level([target]);
        Assert.Equal("0 %", level.Label);
        Assert.Equal(["completetarget = " + target], Reports.Infos(level.World));

        for (int i = 0; i < labels.Length; i++)
        {
            var ball = level.Enter("ColorBalls");
            Assert.Equal(labels[i], level.Label);
            Assert.Equal(i == labels.Length - 1 ? 1 : 0, Reports.Completions(level.World));
            // The sound comes from the ball's own SoundSource, so the entry is the path of the
            // ball that just entered.
            Assert.Equal(ball.Path, level.World.Audio.Played[^1]);
            Assert.True(ball.ActiveSelf);
        }
        Assert.Equal(labels.Length, level.World.Audio.Played.Count);
    }

    [Fact]
    public void The_share_is_computed_in_single_precision_dividing_first()
    {
        var level = new Level([100]);
        var shown = new List<string>();
        for (int i = 1; i < 100; i++)
        {
            level.Enter("ColorBalls");
            shown.Add(level.Label);
        }
        // 53 / 100 * 100 is 52.999996 in floats, and 59 gives 58.999996.
        var expected = Enumerable.Range(1, 99).Select(n => (n is 53 or 59 ? n - 1 : n) + " %");
        // Multiplying first would give 53 * 100 / 100 = 53 exactly, so a reordered formula would
        // fail here at 53 and 59.
        Assert.Equal(expected, shown);
    }

    /// <summary>
    /// The stored index counts from 1: 3 picks the third entry, 25. With nothing stored, the first
    /// entry is used, as for 1.
    /// </summary>
    [Theory]
    [InlineData(null, "completetarget = 4")]
    [InlineData(1, "completetarget = 4")]
    [InlineData(3, "completetarget = 25")]
    public void The_target_is_the_entry_of_the_stored_level_index(int? levelIndex, string line)
    {
        var level = new Level([4, 9, 25], levelIndex);
        Assert.Equal([line], Reports.Infos(level.World));
    }

    [Theory]
    [InlineData("PlaneBalls")]
    [InlineData("Bomb")]
    public void A_bad_object_disappears_and_fails_the_level_without_touching_the_count(string tag)
    {
        var level = new Level([3]);
        level.Enter("ColorBalls");
        var bad = level.Enter(tag);

        Assert.False(bad.ActiveSelf);
        Assert.Equal(1, Reports.Failures(level.World));
        Assert.Equal("33 %", level.Label);
        // The one sound belongs to the first ball; the bad object plays none.
        Assert.Single(level.World.Audio.Played);

        // A failure does not close the count: the next good ball makes it 2 of 3.
        level.Enter("ColorBalls");
        Assert.Equal("66 %", level.Label);
    }

    [Fact]
    public void Nothing_stops_the_count_at_the_target()
    {
        var level = new Level([2]);
        level.Enter("ColorBalls");
        level.Enter("ColorBalls");
        level.Enter("ColorBalls");
        level.Enter("ColorBalls");
        // Balls two, three and four each find the count at or above the target and report
        // completion again, while the label stays at 100.
        Assert.Equal(3, Reports.Completions(level.World));
        Assert.Equal("100 %", level.Label);

        level.Enter("Bomb");
        Assert.Equal(1, Reports.Failures(level.World));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_target_of_zero_or_less_completes_at_the_first_ball(int target)
    {
        // The full label comes from reaching the target and not from the share, since 1 of -2
        // would be -50 %. One ball is already at or above either target.
        var level = new Level([target]);
        level.Enter("ColorBalls");
        Assert.Equal("100 %", level.Label);
        Assert.Equal(1, Reports.Completions(level.World));
    }

    [Fact]
    public void Other_tags_change_nothing()
    {
        var level = new Level([3]);
        // Tags are matched with their case, so this near miss of ColorBalls is ignored and stays
        // active.
        var other = level.Enter("colorballs");
        level.Enter("Untagged");
        Assert.True(other.ActiveSelf);
        Assert.Equal("0 %", level.Label);
        Assert.Empty(level.World.Audio.Played);
        Assert.Equal(0, Reports.Completions(level.World) + Reports.Failures(level.World));
    }

    /// <summary>
    /// Either the table is null, or index 3 lies past the end of two entries.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(new[] { 5, 6 }, 3)]
    public void With_no_target_for_the_level_it_logs_an_error_and_no_number_of_balls_completes(int[]? targets, int levelIndex)
    {
        var level = new Level(targets, levelIndex);
        Assert.Contains(level.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no target for level " + levelIndex));
        Assert.Empty(Reports.Infos(level.World));
        Assert.Equal("0 %", level.Label);

        // Without a target the label stays at zero however many balls enter, yet a bomb can still
        // fail the level.
        for (int i = 0; i < 10; i++) level.Enter("ColorBalls");
        Assert.Equal("0 %", level.Label);
        Assert.Equal(0, Reports.Completions(level.World));
        level.Enter("Bomb");
        Assert.Equal(1, Reports.Failures(level.World));
    }

    [Fact]
    public void Balls_falling_through_the_collecting_area_count_once_each()
    {
        var world = new TestWorld(s =>
        {
            var area = s.CreateObject("Bucket");
            area.AddComponent<BoxCollider>().IsTrigger = true;
            area.Transform.LocalScale = new Vector3(6, 1, 2);
            var counter = area.AddComponent<BallsCounterScript>();
            counter.LevelsMaxBalls = [3];
            counter.PercentageText = s.CreateObject("Percent").AddComponent<TextLabel>();
            for (int i = 0; i < 3; i++)
            {
                var ball = s.CreateObject("Ball" + i);
                ball.Tag = "ColorBalls";
                // The balls sit at x = -2, 0 and 2 and at heights 3, 4 and 5, so they arrive one
                // at a time and in name order.
                ball.Transform.LocalPosition = new Vector3(2 * i - 2, 3 + i, 0);
                ball.AddComponent<SphereCollider>().Radius = 0.3f;
                ball.AddComponent<RigidBody>();
                ball.AddComponent<SoundSource>();
            }
        });
        world.Step(180);

        // Being below -2 shows that the balls passed right through the trigger, so leaving it did
        // not count them a second time.
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(world.Get("Ball" + i).Transform.Position.Y < -2));
        Assert.Equal("100 %", world.Get("Percent").GetComponent<TextLabel>()!.Text);
        Assert.Equal(["Ball0", "Ball1", "Ball2"], world.Audio.Played);
        Assert.Equal(1, Reports.Completions(world));
    }
}
