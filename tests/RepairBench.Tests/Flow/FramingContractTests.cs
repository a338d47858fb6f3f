/*
 * Checks FramingContract, which refuses a scene whose parts, slots, tap targets or buttons are off
 * screen or too small in some window shape. The shipped scene must pass; the theories then load it
 * afresh, damage one object through Broken and compare the message of the exception. A last theory
 * plays level 1 to its win in the three window sizes, showing that the framing works for real
 * drags as well.
 */
using System.Numerics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Ui;
using RepairBench.Game.Flow;
using RepairBench.Tests.ToolLevels;

namespace RepairBench.Tests.Flow;

/// <summary>Every level of the game scene seen in a landscape, a portrait and a small window.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class FramingContractTests : LevelPlayTest
{
    [Fact]
    public void The_shipped_scene_passes() => FramingContract.Check(new RealGame().Scene);

    /// <summary>
    /// Loads a new scene for each call, so one breakage cannot reach the next. It fails if the
    /// contract accepts the damaged scene.
    /// </summary>
    private static string Broken(Action<RealGame> breakIt)
    {
        var game = new RealGame();
        breakIt(game);
        return Assert.Throws<SceneLoadException>(() => FramingContract.Check(game.Scene)).Message;
    }

    /// <summary>
    /// Each row gives a path, the new x and z, a window size that must be named in the message and
    /// one that must not. The first row moves StrapTop to x -5.2, which must be reported at
    /// 720x1280 but not at 1280x720.
    /// </summary>
    public static TheoryData<string, float, float, string, string> OffScreen() => new()
    {
        // Beside the view box: a wide window still shows it, a tall one does not.
        { "AllLevels/Level01/StrapTop", -5.2f, -1.2f, "720x1280", "1280x720" },
        // Behind the view box: a tall window still shows it, a wide or a small one does not.
        { "AllLevels/Level01/StrapTop", -3.6f, -5.5f, "1280x720", "720x1280" },
        { "AllLevels/Level01/StrapTop", -3.6f, -5.5f, "800x450", "720x1280" },
        { "AllLevels/Level01/StrapTopSlot", 0, -5.5f, "1280x720", "720x1280" },
        { "AllLevels/Level07/GateLeft", -5.2f, -1.35f, "720x1280", "1280x720" },
    };

    [Theory]
    [MemberData(nameof(OffScreen))]
    public void A_part_slot_or_tap_target_off_screen_in_one_shape_is_rejected(string path, float x, float z, string offIn, string onIn)
    {
        var message = Broken(g =>
        {
            var t = g.Get(path).Transform;
            // Height is kept, so the object moves in the ground plane alone.
            t.Position = new Vector3(x, t.Position.Y, z);
        });
        Assert.StartsWith(path, message);
        Assert.Contains("off screen at", message);
        Assert.Contains(offIn, message);
        Assert.DoesNotContain(onIn, message);
    }

    public static TheoryData<string, string, string> Breaks() => new()
    {
        { "thin part", "AllLevels/Level17/SecondHand", "px on its smaller side at 1280x720, under 48: give it a larger collider" },
        { "thin tap target", "AllLevels/Level07/GateLeft", "the tap target is" },
        { "no view", "AllLevels/Level01", "a level root needs a LevelView" },
        { "empty view", "AllLevels/Level01", "is empty" },
        { "small button", "AllLevels/Level04/Canvas/TapButton", "the button is 40 px on its smaller side at 1280x720" },
        { "button off screen", "AllLevels/Level04/Canvas/TapButton", "the button is off screen at 1280x720" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Small_targets_and_levels_without_a_view_are_rejected(string kind, string path, string expected)
    {
        var message = Broken(g =>
        {
            var o = g.Get(path);
            // The "no view" case also runs a frame between Destroy and the check; the others are
            // checked as soon as they are changed.
            switch (kind)
            {
                case "thin part": o.GetComponent<BoxCollider>()!.Size = Vector3.One; break;
                case "thin tap target": o.GetComponent<BoxCollider>()!.Size = new Vector3(0.1f, 0.1f, 1.1f); break;
                case "no view": o.FindChild("View")!.Destroy(); g.Step(); break;
                case "empty view":
                    var view = o.FindChild("View")!.GetComponent<LevelView>()!;
                    // Equal corners give a box without extent, which the contract reports as
                    // empty.
                    view.ViewMax = view.ViewMin;
                    break;
                // The smaller side is 40, and the expected message reports 40 px at 1280x720, so
                // one unit is one pixel at that size.
                case "small button": o.GetComponent<UiRect>()!.Size = new Vector2(240, 40); break;
                case "button off screen": o.GetComponent<UiRect>()!.Offset = new Vector2(200, 0); break;
            }
        });
        Assert.StartsWith(path, message);
        Assert.Contains(expected, message);
    }

    public static TheoryData<int, int> Windows() => new() { { 1280, 720 }, { 720, 1280 }, { 800, 450 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_first_level_is_won_in_every_window_shape(int width, int height)
    {
        var level = new LevelPlay(1, new FixedScreen(width, height));
        // Drag targets are read from the slots' world positions, so the same two drags serve all
        // window shapes. Exactly one completion must be counted.
        level.DragOnto("StrapTop", level.Get("StrapTopSlot").Transform.Position);
        level.DragOnto("StrapBottom", level.Get("StrapBottomSlot").Transform.Position);
        Assert.Equal(1, level.Completions);
    }
}
