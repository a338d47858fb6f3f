/*
 * Gives the repairable devices their placement settings: which tags fit, how many placements win
 * and in what order the win steps run. Every class hands its base a static PlacementRule through
 * Rule, and that rule's Accepts decides whether a part goes into the slot it meets. Classes with
 * WinAt above 0 also hand over their static counter through Count; the others leave WinAt at 0,
 * win on their one placement and supply no counter. Where WinOrder contains StartAnimation the
 * class overrides WinAnimation too, so change those two together.
 */
using RepairBench.Engine.Animation;

namespace RepairBench.Game.Placement;

// One class per device. Each says only what sets it apart; the steps are PlacementBehaviour's.
// The counters are class-wide so that every part of a level counts into the same one, and each
// member keeps its own.

public sealed class HeadPhoneScript : PlacementBehaviour
{
    public static int count;
    /// <summary>
    /// Built once and shared by all instances of the class, so nothing that belongs to a single
    /// part can go in it.
    /// </summary>
    private static readonly PlacementRule rule = new() { Tags = ["KEY1", "KEY2"], WinAt = 2, TurnToSlot = true };
    internal override PlacementRule Rule => rule;
    /// <summary>
    /// Returned by reference so that a write through Count lands in this class's static field; a
    /// plain int would hand out a copy and the total would stay put.
    /// </summary>
    private protected override ref int Count => ref count;
}

public sealed class KeyBoardScript : PlacementBehaviour
{
    public static int count;
    /// <summary>
    /// With the default SlotAndPart test, a KEY3 part meeting a KEY3 slot passes at the third tag.
    /// The same part at a KEY1 slot matches the slot on the first tag but fails on its own tag, and
    /// no later tag fits the slot, so it is refused.
    /// </summary>
    private static readonly PlacementRule rule = new() { Tags = ["KEY1", "KEY2", "KEY3", "KEY4"], WinAt = 4 };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;
}

public sealed class LaptopCharge : PlacementBehaviour
{
    public AnimationController? laptopChargingAnim;
    /// <summary>
    /// Test stays at SlotAndPart here, so the part must carry "switch1" as well as the slot. WinAt
    /// stays 0, which makes Counts false.
    /// </summary>
    private static readonly PlacementRule rule = new()
    {
        Tags = ["switch1"], TurnToSlot = true, SoundOnPlacement = false,
        WinOrder = [WinStep.StartAnimation, WinStep.ShowWinEffect, WinStep.PlaySuccess, WinStep.StopClock, WinStep.ReportWin, WinStep.Finish],
    };
    internal override PlacementRule Rule => rule;
    /// <summary>
    /// The controller differs per scene object, so it is an instance field read through this
    /// property and not part of the static rule.
    /// </summary>
    private protected override AnimationController? WinAnimation => laptopChargingAnim;
}

public sealed class LaptopScript : PlacementBehaviour
{
    public static int count;
    // The laptop reports the win before its success sound and before it stops the clock.
    private static readonly PlacementRule rule = new()
    {
        Tags = ["KEY1", "KEY2"], WinAt = 2,
        WinOrder = [WinStep.ShowWinEffect, WinStep.ReportWin, WinStep.PlaySuccess, WinStep.StopClock, WinStep.Finish],
    };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;
}

public sealed class LaptopSwitchScript : PlacementBehaviour
{
    /// <summary>
    /// SlotOnly lets a part with any tag into a slot tagged "switch".
    /// </summary>
    private static readonly PlacementRule rule = new() { Tags = ["switch"], Test = TagTest.SlotOnly, TurnToSlot = true, SoundOnPlacement = false };
    internal override PlacementRule Rule => rule;
}

public sealed class ClockRepairScript : PlacementBehaviour
{
    public static int count;
    private static readonly PlacementRule rule = new() { Tags = ["KEY1", "KEY2", "KEY3", "KEY4", "KEY5"], WinAt = 5 };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;
}

public sealed class DroneScript : PlacementBehaviour
{
    public static int count;
    private static readonly PlacementRule rule = new() { Tags = ["KEY1", "KEY2", "KEY3", "KEY4"], WinAt = 4 };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;
}

public sealed class FanPartsScript : PlacementBehaviour
{
    public static int count;
    public AnimationController? FanAnim;
    /// <summary>
    /// The fan is switched on first, ahead of the win effect and sound, but only by the third
    /// placement, since win steps belong to the winning one.
    /// </summary>
    private static readonly PlacementRule rule = new()
    {
        Tags = ["KEY1", "KEY2", "KEY3"], WinAt = 3,
        WinOrder = [WinStep.StartAnimation, WinStep.ShowWinEffect, WinStep.PlaySuccess, WinStep.StopClock, WinStep.ReportWin, WinStep.Finish],
    };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;
    private protected override AnimationController? WinAnimation => FanAnim;
}

public sealed class LoudSpeakerScript : PlacementBehaviour
{
    public static int count;
    private static readonly PlacementRule rule = new() { Tags = ["KEY1", "KEY2", "KEY3"], WinAt = 3 };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;
}

public sealed class MobileRepairScript : PlacementBehaviour
{
    public static int count;
    /// <summary>
    /// WinAt matches the number of tags. A seventh part needs its tag added and WinAt raised to 7;
    /// otherwise the sixth placement would still win with one part left over.
    /// </summary>
    private static readonly PlacementRule rule = new() { Tags = ["KEY1", "KEY2", "KEY3", "KEY4", "KEY5", "KEY6"], WinAt = 6 };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;
}

public sealed class PSControllerScript : PlacementBehaviour
{
    public static int count;
    private static readonly PlacementRule rule = new() { Tags = ["KEY1", "KEY2", "KEY3", "KEY4", "KEY5"], WinAt = 5 };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;
}

/// <summary>
/// The rule holds the same values as LaptopSwitchScript's; what differs is the BulbPlacement base.
/// </summary>
public sealed class SingleSwitchScript : BulbPlacement
{
    private static readonly PlacementRule rule = new() { Tags = ["switch"], Test = TagTest.SlotOnly, TurnToSlot = true, SoundOnPlacement = false };
    internal override PlacementRule Rule => rule;
}

public sealed class SpeakerScript : PlacementBehaviour
{
    public static int count;
    private static readonly PlacementRule rule = new() { Tags = ["KEY1", "KEY2"], WinAt = 2 };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;
}

public sealed class TabletChargingScript : PlacementBehaviour
{
    public AnimationController? TabletChargingAnim;
    // The tablet starts charging after the success sound, before the clock stops.
    private static readonly PlacementRule rule = new()
    {
        Tags = ["switch"], Test = TagTest.SlotOnly, TurnToSlot = true, SoundOnPlacement = false,
        WinOrder = [WinStep.ShowWinEffect, WinStep.PlaySuccess, WinStep.StartAnimation, WinStep.StopClock, WinStep.ReportWin, WinStep.Finish],
    };
    internal override PlacementRule Rule => rule;
    private protected override AnimationController? WinAnimation => TabletChargingAnim;
}

public sealed class WatchScript : PlacementBehaviour
{
    public static int count;
    /// <summary>
    /// TurnToSlot is left false, so unlike the headphone parts with the same two tags, these are
    /// not turned to the slot.
    /// </summary>
    private static readonly PlacementRule rule = new() { Tags = ["KEY1", "KEY2"], WinAt = 2 };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;
}
