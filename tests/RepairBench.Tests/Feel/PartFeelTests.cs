/*
 * Drags the straps of the first level with real pointer events and checks the sound, material and
 * movement that answer each touch. Two positions matter throughout: Transform.Position is where
 * the game holds the part, and DisplayToWorld is where it is drawn. Effects such as the lift, the
 * settling and the snap may separate them for a while, but HasDisplayPose must be false again once
 * the part is at rest. Sounds are read from the loop's cue list and looks from material names.
 */
using System.Numerics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Feel;
using RepairBench.Tests.Placement;
using RepairBench.Tests.ToolLevels;

namespace RepairBench.Tests.Feel;

/// <summary>The answer to every touch of a loose part, on the shipped first level, through real pointer input.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class PartFeelTests : LevelPlayTest
{
    /// <summary>
    /// Indexing from the end throws on an empty list, so some cue must already have played.
    /// </summary>
    private static string LastCue(LevelPlay level) => level.Game.Loop.Cues[^1];
    private static string LookOf(SceneObject o) => o.GetComponent<MeshRenderer>()!.Material.Name;

    [Fact]
    public void A_press_lifts_the_part_toward_the_camera_in_looks_only_makes_it_glow_and_plays_a_grab_at_once()
    {
        var level = new LevelPlay(1);
        var strap = level.Get("StrapTop");
        var before = strap.Transform.Position;
        // Queues a bare press on the part instead of a full drag, so any movement seen afterwards
        // comes from the press alone.
        level.Game.Input.Enqueue(InputEvent.PointerDown(PointerDrag.ScreenPoint(level.Game.Loop, before)));
        level.Step();
        Assert.Equal("grab", LastCue(level));
        Assert.EndsWith("+held", LookOf(strap));
        // The grab cue and the glow must be there after one step; the lift is given ten more to
        // develop.
        level.Step(10);

        var cam = level.Game.Scene.MainCamera!.Transform.Position;
        var seen = strap.Transform.DisplayToWorld.Translation;
        Assert.Equal(before.Y, strap.Transform.Position.Y);
        Assert.True(Vector3.Distance(before, strap.Transform.Position) < 1e-3f, "the press moved the part itself");
        Assert.True(Vector3.Distance(seen, cam) < Vector3.Distance(before, cam) - 0.2f, "the held part is not drawn nearer the camera");

        level.Release();
        level.Step(30);
        Assert.False(strap.Transform.HasDisplayPose);
        Assert.Equal("leather", LookOf(strap));
    }

    /// <summary>
    /// An empty slot look means the strap lies on no slot, so that check is skipped for the row.
    /// </summary>
    public static TheoryData<string, string, string> Drops() => new()
    {
        // where the strap is let go, the cue it answers with, how the slot it lies on looks then
        { "off any slot", "drop", "" },
        { "on the other strap's slot", "wrong", "slotWrong" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_drop_that_places_nothing_settles_where_it_lies_with_its_own_cue(string where, string cue, string slotLook)
    {
        var level = new LevelPlay(1);
        var strap = level.Get("StrapTop");
        var other = level.Get("StrapBottomSlot");
        var to = where == "off any slot" ? new Vector3(-2f, 0f, 1.6f) : other.Transform.Position;
        level.DragOnto("StrapTop", to);
        level.Release();

        Assert.Equal(cue, LastCue(level));
        // Checked right after the release, while the settling is still being drawn; the game
        // position is already the final one.
        Assert.True(strap.Transform.HasDisplayPose, "the drop does not move");
        Assert.Equal(to.X, strap.Transform.Position.X, 0.05f);
        Assert.Equal(to.Z, strap.Transform.Position.Z, 0.05f);
        if (slotLook.Length > 0) Assert.Equal(slotLook, LookOf(other));

        level.Step(40);
        Assert.False(strap.Transform.HasDisplayPose, "the part has not come to rest");
        Assert.False(strap.GetComponent<PartFeel>()!.Placed);
        // The wrong look is only a passing answer, so in both rows the slot must be back to its
        // ghost look by now.
        Assert.Equal("slotGhost", LookOf(other));
        Assert.DoesNotContain("place", level.Game.Loop.Cues);
    }

    [Fact]
    public void The_slot_lights_as_its_part_comes_near_and_the_snap_pulls_the_part_in_on_a_curve()
    {
        var level = new LevelPlay(1);
        var strap = level.Get("StrapTop");
        var slot = level.Get("StrapTopSlot");
        // Beside the slot, not yet over it.
        level.DragOnto("StrapTop", slot.Transform.Position - new Vector3(0.9f, 0f, 0f));
        Assert.Equal("slotLit", LookOf(slot));
        Assert.Equal("hover", LastCue(level));
        Assert.False(strap.GetComponent<PartFeel>()!.Placed);

        level.DragOnto("StrapTop", slot.Transform.Position, frames: 10);
        Assert.True(strap.GetComponent<PartFeel>()!.Placed);
        // An exact comparison: snapping puts the part on the slot's own position, not merely close
        // to it, and does so before any release.
        Assert.Equal(slot.Transform.Position, strap.Transform.Position);
        Assert.Equal("slotGhost", LookOf(slot));

        // Placed at once for the game; drawn on its way in for a moment, then at rest on the slot.
        Assert.True(strap.Transform.HasDisplayPose);
        level.Step(30);
        Assert.False(strap.Transform.HasDisplayPose);
        // With no display pose left, the drawn matrix must equal the game's matrix exactly.
        Assert.Equal(strap.Transform.LocalToWorld, strap.Transform.DisplayToWorld);
    }

    [Fact]
    public void The_level_hint_fades_after_the_first_placement_and_keeps_its_text()
    {
        var level = new LevelPlay(1);
        var label = level.Get("Canvas/Hint/Label").GetComponent<TextLabel>()!;
        // A drop off any slot comes first, to show that touching a part is not enough and only a
        // placement fades the hint.
        level.DragOnto("StrapTop", new Vector3(-2f, 0f, 1.6f));
        level.Release();
        level.Step(60);
        Assert.Equal(1f, label.Color.A);

        level.DragOnto("StrapTop", level.Get("StrapTopSlot").Transform.Position);
        level.Release();
        level.Step(60);
        // The fade works through the colour's alpha alone: the text stays the same and the hint
        // object stays shown.
        Assert.Equal(0f, label.Color.A);
        Assert.Equal("Fit both straps to the watch", label.Text);
        Assert.True(level.Shown("Canvas/Hint"));
    }
}
