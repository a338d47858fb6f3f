namespace RepairBench.Game.Placement;

/// <summary>
/// The paired light switches: "switch1" and "switch2" each go into the slot of the same tag;
/// each lights the bulb, and the second one wins. Nothing is logged.
/// </summary>
public sealed class SwitchScript : BulbPlacement
{
    private static int compCount;
    private static readonly PlacementRule rule = new()
    {
        Tags = ["switch1", "switch2"], WinAt = 2, TurnToSlot = true, SoundOnPlacement = false, LogsCount = false,
    };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref compCount;
}
