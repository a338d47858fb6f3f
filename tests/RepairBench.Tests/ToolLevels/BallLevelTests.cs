/*
 * Plays the ball-collection and slicing levels through LevelPlay with pointer drags, taps and
 * button clicks, and checks the wins, failures, percentages and dialogs that follow. The ball
 * tests share EmptyTubeIntoBucket, which parks the bucket and opens one gate; the slicing tests
 * tap the cutter. Outcomes are awaited with StepUntil and a frame limit, because physics decides
 * the exact frame in which a ball arrives.
 */
using RepairBench.Engine.Animation;
using RepairBench.Engine.Input;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;

namespace RepairBench.Tests.ToolLevels;

/// <summary>The ball-collection level and the slicing level, whose wins are counted balls.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class BallLevelTests : LevelPlayTest
{
    private const int BallLevel = 7;
    private const int SlicingLevel = 16;

    /// <summary>Slides the bucket under a tube and taps the tube's gate.</summary>
    private static void EmptyTubeIntoBucket(LevelPlay level, string side)
    {
        // Frames run first, so the tube's position is read from a level already in motion rather
        // than one just built.
        level.Step(20);
        var tube = level.Get($"Tube{side}").Transform.Position;
        level.DragOnto("Bucket", tube, 30);
        level.Release();
        var bucket = level.Get("Bucket").Transform.Position;
        // The bucket must stand under the tube to within 0.01 in X and Z and at height 0 before
        // the gate opens; otherwise a later miss would look like a counting error.
        Assert.Equal(tube.X, bucket.X, 0.01f);
        Assert.Equal(tube.Z, bucket.Z, 0.01f);
        Assert.Equal(0f, bucket.Y);

        level.Press($"Gate{side}/Knob");
        // The enabled animation is the evidence that the tap hit the knob, so a bad aim fails here
        // and not after 240 frames of waiting.
        Assert.True(level.Get($"Gate{side}").GetComponent<AnimationController>()!.Enabled, $"the tap missed the {side} gate");
    }

    [Fact]
    public void The_bucket_under_the_middle_tube_catches_its_six_balls_and_wins_once()
    {
        var level = new LevelPlay(BallLevel);
        Assert.Equal("0 %", level.Text("Canvas/Caught/Percent"));
        EmptyTubeIntoBucket(level, "Middle");

        Assert.True(level.StepUntil(() => level.Completions == 1, 240), $"caught only {level.Text("Canvas/Caught/Percent")}");
        // The comparison below sorts the played names, so the order of arrival is free, but a ball
        // that sounded twice would add a seventh entry and fail.
        Assert.Equal("100 %", level.Text("Canvas/Caught/Percent"));
        // Each ball popped as it was counted.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => $"{level.Root}/BallM{i}"), level.Game.Loop.Played.Where(p => p.Contains("/BallM")).Order());
        // The other tubes stay shut.
        Assert.False(level.Get("GateLeft").GetComponent<AnimationController>()!.Enabled);
        // The bomb is still up in its tube, so opening the middle gate released nothing else.
        Assert.True(level.Get("Bomb").Transform.Position.Y > 1.6f);
        // Settling in the bucket counts nothing twice: one report, one complete dialog.
        level.AssertCompleteDialogFollows();
    }

    /// <summary>
    /// The last value is the progress already shown when the bad object lands: the bomb comes
    /// before anything is counted, the plain ball after half.
    /// </summary>
    [Theory]
    [InlineData("Right", "Bomb", "0 %")]
    [InlineData("Left", "PlainBall", "50 %")]
    public void A_tube_with_a_bomb_or_a_plain_ball_over_the_bucket_fails_the_level(string side, string bad, string caughtBefore)
    {
        var level = new LevelPlay(BallLevel);
        EmptyTubeIntoBucket(level, side);

        Assert.True(level.StepUntil(() => level.Failures == 1, 240), $"the {bad} never reached the bucket");
        // The object that caused the failure is switched off, not left lying in the bucket.
        Assert.False(level.Get(bad).ActiveSelf);
        Assert.Equal(caughtBefore, level.Text("Canvas/Caught/Percent"));
        level.AssertFailDialogFollows();
    }

    [Fact]
    public void Tapping_the_cutter_halves_the_block_and_the_freed_gumballs_win_the_level()
    {
        var level = new LevelPlay(SlicingLevel);
        level.Step(20);
        var block = level.Get("Block");
        // Material and position are read before the cut, because the block is destroyed by it.
        var material = block.GetComponent<MeshRenderer>()!.Material;
        var blockAt = block.Transform.Position;

        level.Press("Cutter");
        Assert.True(level.StepUntil(() => block.IsDestroyed, 60), "the cutter never cut the block");
        // The halves are new scene roots named "Cube". Sorting by X makes pieces[0] the left one,
        // which the checks below rely on.
        var pieces = level.Game.Scene.Roots.Where(r => r.Name == "Cube").OrderBy(r => r.Transform.Position.X).ToList();
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.Same(material, p.GetComponent<MeshRenderer>()!.Material));
        Assert.Equal(0.6f, pieces[0].Transform.LocalScale.X, 1e-5f);
        // One centre on each side of the old centre shows that the cut went through the block and
        // the halves do not coincide.
        Assert.True(pieces[0].Transform.Position.X < blockAt.X && pieces[1].Transform.Position.X > blockAt.X);

        Assert.True(level.StepUntil(() => level.Completions == 1, 240), $"freed only {level.Text("Canvas/Freed/Percent")}");
        Assert.Equal("100 %", level.Text("Canvas/Freed/Percent"));
        level.AssertCompleteDialogFollows();
        // Both halves dropped out of the outlet into the tray.
        Assert.All(pieces, p => Assert.True(p.Transform.Position.Y < 1.0f, $"a half stuck at {p.Transform.Position}"));
    }

    [Fact]
    public void Slow_motion_toggles_from_the_level_s_buttons_and_stretches_the_wait_for_the_dialog_fourfold()
    {
        var level = new LevelPlay(SlicingLevel);
        var time = level.Game.Loop.Time;
        level.Click("Canvas/SlowMo");
        Assert.Equal(0.25f, time.TimeScale);
        level.Click("Canvas/NormalSpeed");
        Assert.Equal(1f, time.TimeScale);
        // Slow motion goes back on after both buttons have been checked, so the rest of the test
        // runs at a quarter speed.
        level.Click("Canvas/SlowMo");

        level.Press("Cutter");
        // At a time scale of 0.25 the same fall takes four times the frames, so the usual limit of
        // 240 becomes 960.
        Assert.True(level.StepUntil(() => level.Completions == 1, 4 * 240));
        // Stops 30 frames short of four times the normal delay, where the dialog must still be
        // hidden; the 60 frames after that end 30 past it, where it must show.
        level.Step(4 * LevelPlay.CompleteDelayFrames - 30);
        Assert.False(level.Game.Shown("GameCompleteDialouge"));
        level.Step(60);
        Assert.True(level.Game.Shown("GameCompleteDialouge"));
    }

    [Fact]
    public void F_takes_a_numbered_photo_of_the_slicing_level()
    {
        var level = new LevelPlay(SlicingLevel);
        level.Game.Key(Key.F);
        level.Game.Key(Key.F);
        // The number in the name rises with each photo while the second value stays 2 for both, so
        // that value is not the running count.
        Assert.Equal([("Image1.png", 2), ("Image2.png", 2)], ((RecordingPlatform)level.Game.Loop.Capture).Captures);
        // The store keeps the last number used.
        Assert.Equal(2, level.Game.Store.GetInt("ImageName", 0));
    }
}
