using RepairBench.Engine.Scene;

namespace RepairBench.Game.Placement;

/// <summary>
/// The battery level: four cells go into any of the cell slots; the fourth opens the cover
/// stage, in which the cover becomes draggable and its slot appears; placing the cover wins.
/// Cells and cover count into the same class-wide counter.
/// </summary>
public sealed class CellScript : PlacementBehaviour
{
    public static int count;
    public SceneObject? batteryCover;
    public SceneObject? batteryCoverPOS;

    internal const int CellCount = 4;

    // Unlike the device members, the battery stops the clock first and plays its success sound last.
    private static readonly PlacementRule rule = new()
    {
        Tags = ["cell"], Test = TagTest.SlotOnly, WinAt = CellCount + 1,
        WinOrder = [WinStep.StopClock, WinStep.ShowWinEffect, WinStep.ReportWin, WinStep.Finish, WinStep.PlaySuccess],
    };
    internal override PlacementRule Rule => rule;
    private protected override ref int Count => ref count;

    // The cover's drag behaviour, made before play and put on the cover at the cover stage.
    private ObjectDragger? coverDragger;

    private protected override void Started() => coverDragger = batteryCover is null ? null : new ObjectDragger();

    private protected override void Counted(int placed)
    {
        if (placed == CellCount) onBatteryCover();
    }

    // The cover stage, run by the fourth cell with that cell's wiring.
    private void onBatteryCover()
    {
        batteryCoverPOS?.SetActive(true);
        if (batteryCover is not null && coverDragger is not null) batteryCover.AddComponent(coverDragger);
    }
}
