/*
 * Plays two placement levels built by code, a battery whose cover becomes placeable after four
 * cells and a bulb with two switches, and checks how the stages advance and in what order a win
 * unfolds. Battery and Switches pass a build callback to PlacementLevel, which runs it again at a
 * reload. The tests move parts mostly with Touch, which sets a part 0.1 beside its slot and runs
 * two frames, then read the log, the journal and the objects. Game flags and counts are
 * class-wide, so the class shares a collection that runs apart from the others.
 */
using System.Numerics;
using RepairBench.Game.Limits;
using RepairBench.Game.Placement;
using static RepairBench.Tests.Placement.PlacementLevel;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Placement;

[Collection(Tools.ClassWideState.Name)]
public sealed class StagedAndPairedTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so counts and flags left by
    /// one case cannot reach the next.
    /// </summary>
    public StagedAndPairedTests() => ClassWideState.Reset();

    /// <summary>Four cells, four cell slots, the cover lying apart without a drag behaviour, and its slot hidden.</summary>
    private static PlacementLevel Battery() => new(level =>
    {
        // The cover carries the same CellScript as the cells, which is why placing it logs "5".
        var cover = level.AddPart<CellScript>("Cover", "", new Vector3(3.5f, 0.2f, 2.2f), draggable: false);
        var coverSlot = level.AddSlot("CoverSlot", "cell", new Vector3(2.5f, 0.2f, -1f), active: false);
        for (int i = 0; i < 4; i++)
        {
            var cell = level.AddPart<CellScript>($"Cell{i}", i == 0 ? "KEY1" : "", PartAt(i));
            level.AddSlot($"Slot{i}", "cell", SlotAt(i));
        }
        // Must come after the parts are added, because it wires the children Root has by then. The
        // cover matches too and gets itself as batteryCover.
        foreach (var c in level.Root.Children)
            if (c.GetComponent<CellScript>() is { } s) { s.batteryCover = cover.Object; s.batteryCoverPOS = coverSlot; }
    });

    [Fact]
    public void Fourth_cell_opens_the_cover_stage_and_the_cover_wins_with_the_battery_s_own_order()
    {
        var level = Battery();
        level.Step(3);
        // The reset left this flag false; unless it is raised here, the clock=stopped entries
        // below would hold without the win doing anything.
        TimeScript.isGameStarted = true;
        var cover = level.Get("Cover");
        var coverSlot = level.Get("CoverSlot");

        for (int i = 0; i < 3; i++) level.Touch($"Cell{i}", $"Slot{i}");
        Assert.Equal(["1", "2", "3"], level.LogTexts);
        Assert.False(coverSlot.ActiveSelf);
        Assert.Null(cover.GetComponent<ObjectDragger>());

        // Dragging is suspended (as a tool would), and the cover's new drag behaviour turns it back on.
        ObjectDragger.isDrag = false;
        level.Touch("Cell3", "Slot3");
        Assert.Equal(["1", "2", "3", "4"], level.LogTexts);
        Assert.True(coverSlot.ActiveSelf);
        Assert.NotNull(cover.GetComponent<ObjectDragger>());
        Assert.True(ObjectDragger.isDrag);
        Assert.False(level.WinBurst.ActiveSelf);
        Assert.DoesNotContain(level.Journal, j => j.StartsWith("Success ", StringComparison.Ordinal));

        level.Touch("Cover", "CoverSlot");
        Assert.Equal(["1", "2", "3", "4", "5"], level.LogTexts);
        // Touch left the cover 0.1 off in X, so exact equality shows that the placement itself
        // snapped it to the slot.
        Assert.Equal(coverSlot.Transform.Position, cover.Transform.Position);
        Assert.False(coverSlot.ActiveSelf);
        // The battery stops the clock first, reports, and plays its success sound last.
        Assert.Equal(["WinBurst anim=off clock=stopped", "Clap anim=off clock=stopped", "Success anim=off clock=stopped"],
            level.Journal.Where(j => !j.StartsWith("Place ", StringComparison.Ordinal)));
        // Four cells and the cover make five placements, each with one Place sound.
        Assert.Equal(5, level.Journal.Count(j => j.StartsWith("Place ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_cover_cannot_be_dragged_before_the_stage_and_follows_the_pointer_after_it()
    {
        var level = Battery();
        level.Step(3);
        var cover = level.Get("Cover");
        var start = cover.Transform.Position;
        level.DragOnto("Cover", "CoverSlot");
        level.Release();
        Assert.Equal(start, cover.Transform.Position);

        for (int i = 0; i < 4; i++) level.Touch($"Cell{i}", $"Slot{i}");
        level.DragOnto("Cover", "CoverSlot");
        // Nothing has been released yet: the cover is placed while the pointer still holds it.
        Assert.Equal(["1", "2", "3", "4", "5"], level.LogTexts);
        Assert.True(level.WinBurst.ActiveSelf);
    }

    [Fact]
    public void A_restarted_battery_level_needs_four_cells_again_before_the_cover_stage()
    {
        var level = Battery();
        level.Step(3);
        for (int i = 0; i < 3; i++) level.Touch($"Cell{i}", $"Slot{i}");
        level.Loop.RequestSceneReload();
        level.Step(3);
        // The log outlives the reload, so the old lines are cleared first. Had the count survived
        // as well, the next cell would log "4" and show the cover slot.
        level.Log.Clear();
        level.Touch("Cell0", "Slot0");
        Assert.Equal(["1"], level.LogTexts);
        Assert.False(level.Get("CoverSlot").ActiveSelf);
    }

    private static PlacementLevel Switches() => new(level =>
    {
        // The switches are turned 40 and -40 degrees about Y and the slots tilted 8 about X, so
        // the rotations can match only once a placement has aligned them.
        level.AddPart<SwitchScript>("Switch1", "switch1", PartAt(0), new Vector3(0, 40, 0));
        level.AddPart<SwitchScript>("Switch2", "switch2", PartAt(1), new Vector3(0, -40, 0));
        level.AddSlot("Slot1", "switch1", SlotAt(0), new Vector3(8, 0, 0));
        level.AddSlot("Slot2", "switch2", SlotAt(1), new Vector3(8, 0, 0));
    });

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void Either_switch_lights_the_bulb_and_the_second_wins_silently_until_the_win(int first, int second)
    {
        var level = Switches();
        level.Step(3);
        TimeScript.isGameStarted = true;

        level.Touch($"Switch{first}", $"Slot{first}");
        Assert.Same(level.LitBulb, level.Bulb.Material);
        Assert.True(level.Glow.ActiveSelf);
        Assert.False(level.WinBurst.ActiveSelf);
        // An empty journal also means that a switch, unlike a cell, is placed without the Place
        // sound.
        Assert.Empty(level.Journal);
        Assert.Equal(level.Get($"Slot{first}").Transform.Rotation, level.Get($"Switch{first}").Transform.Rotation);

        level.Touch($"Switch{second}", $"Slot{second}");
        Assert.True(level.WinBurst.ActiveSelf);
        // Here the effect and the Success sound come while the clock is still live, and the flag
        // drops before Clap; the battery drops it before all three.
        Assert.Equal(["WinBurst anim=off clock=live", "Success anim=off clock=live", "Clap anim=off clock=stopped"], level.Journal);
        Assert.Empty(level.LogTexts);
        // One burst per switch. Scene roots are counted, so the template under Effects is left
        // out.
        Assert.Equal(2, level.SpawnedBursts);
    }

    [Fact]
    public void A_switch_on_the_other_switch_s_slot_is_ignored()
    {
        var level = Switches();
        level.Step(3);
        // Slot2 is centred on x = -2.1, so the switch lands at -2.0, well clear of its own slot,
        // which ends at -2.7.
        level.Touch("Switch1", "Slot2");
        Assert.True(level.Get("Slot2").ActiveSelf);
        Assert.NotSame(level.LitBulb, level.Bulb.Material);
        Assert.False(level.Glow.ActiveSelf);
    }
}
