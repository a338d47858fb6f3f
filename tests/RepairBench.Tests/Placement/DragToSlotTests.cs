/*
 * Drags parts with queued pointer events and checks both outcomes: a fitting slot takes the part
 * and ends the drag, a foreign slot changes nothing. Both tests start from the level built by
 * TwoKeys and step a few frames before the first drag. DragOnto leaves the pointer held, which
 * lets the tests move it on afterwards and see whether the part still follows.
 */
using System.Numerics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Physics;
using RepairBench.Game.Placement;
using static RepairBench.Tests.Placement.PlacementLevel;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Placement;

/// <summary>Parts dragged with pointer events under the slanted camera, through the real trigger path.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class DragToSlotTests
{
    public DragToSlotTests() => ClassWideState.Reset();

    /// <summary>
    /// Each key fits one slot by tag, so Key2 on Slot1 is a mismatch. Key2 starts at place 3 while
    /// its slot is at place 5.
    /// </summary>
    private static PlacementLevel TwoKeys() => new(level =>
    {
        level.AddPart<WatchScript>("Key1", "KEY1", PartAt(0));
        level.AddPart<WatchScript>("Key2", "KEY2", PartAt(3));
        level.AddSlot("Slot1", "KEY1", SlotAt(0));
        level.AddSlot("Slot2", "KEY2", SlotAt(5));
    });

    [Fact]
    public void A_part_dragged_onto_its_slot_snaps_there_and_no_longer_follows_the_pointer()
    {
        var level = TwoKeys();
        level.Step(3);
        level.DragOnto("Key1", "Slot1");
        var key = level.Get("Key1");
        var slot = level.Get("Slot1");
        Assert.Equal(slot.Transform.Position, key.Transform.Position);
        Assert.False(slot.ActiveSelf);
        // Removing the dragger is what ends the following; the disabled collider keeps the placed
        // part out of further trigger contacts.
        Assert.Null(key.GetComponent<ObjectDragger>());
        Assert.False(key.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(["1"], level.LogTexts);

        // Still holding the pointer: moving it away leaves the placed part where it is.
        level.Input.Enqueue(InputEvent.PointerMove(level.ScreenPoint(new Vector3(4, 0.2f, 2))));
        level.Step(5);
        Assert.Equal(slot.Transform.Position, key.Transform.Position);
    }

    [Fact]
    public void A_part_dragged_onto_another_part_s_slot_keeps_following_the_pointer_and_nothing_is_counted()
    {
        var level = TwoKeys();
        level.Step(3);
        level.DragOnto("Key2", "Slot1", frames: 30);
        var key = level.Get("Key2");
        var slot = level.Get("Slot1");
        var over = slot.Transform.Position;
        // X and Z get a tolerance because the part is still following a projected pointer here,
        // whereas a snapped part matches its slot exactly. Y must stay at the drag height of 0.2.
        Assert.Equal(over.X, key.Transform.Position.X, 0.05f);
        Assert.Equal(over.Z, key.Transform.Position.Z, 0.05f);
        Assert.Equal(0.2f, key.Transform.Position.Y);
        Assert.True(slot.ActiveSelf);
        Assert.NotNull(key.GetComponent<ObjectDragger>());
        Assert.Empty(level.LogTexts);
        Assert.Empty(level.Journal);
        // The counter is static, so this zero also relies on the reset in the constructor.
        Assert.Equal(0, WatchScript.count);

        var elsewhere = new Vector3(1, 0.2f, 1.5f);
        level.Input.Enqueue(InputEvent.PointerMove(level.ScreenPoint(elsewhere)));
        level.Step(20);
        Assert.Equal(elsewhere.X, key.Transform.Position.X, 0.05f);
        Assert.Equal(elsewhere.Z, key.Transform.Position.Z, 0.05f);

        // The right slot still takes it.
        level.Release();
        level.DragOnto("Key2", "Slot2");
        Assert.False(level.Get("Slot2").ActiveSelf);
        // The log starts at 1, so the earlier refusal was not counted.
        Assert.Equal(["1"], level.LogTexts);
    }
}
