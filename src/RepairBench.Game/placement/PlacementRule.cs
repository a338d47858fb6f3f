using RepairBench.Engine.Scene;

namespace RepairBench.Game.Placement;

/// <summary>Whose tag a placement looks at when a part meets a slot.</summary>
public enum TagTest
{
    /// <summary>The slot's tag, then the part's own tag, must both be the same accepted tag.</summary>
    SlotAndPart,
    /// <summary>Only the slot's tag must be accepted; the part's own tag does not matter.</summary>
    SlotOnly,
}

/// <summary>One step of the winning placement. Members differ only in the order they run them.</summary>
public enum WinStep
{
    /// <summary>Switch on the member's win animation (the fan spinning, the charger charging).</summary>
    StartAnimation,
    ShowWinEffect,
    PlaySuccess,
    /// <summary>Freeze the level's countdown.</summary>
    StopClock,
    /// <summary>Tell the game controller the level is complete.</summary>
    ReportWin,
    /// <summary>The winning part stops listening for further slots.</summary>
    Finish,
}

/// <summary>
/// What sets one placement behaviour apart from the others: the tags it accepts and how it
/// tests them, how many placements win, whether the part turns to the slot, whether each
/// placement plays a sound and logs the count, and the order of the win steps.
/// </summary>
public sealed class PlacementRule
{
    public static readonly WinStep[] StandardWin =
        [WinStep.ShowWinEffect, WinStep.PlaySuccess, WinStep.StopClock, WinStep.ReportWin, WinStep.Finish];

    /// <summary>Accepted tags, in the order they are tried.</summary>
    public required string[] Tags { get; init; }
    public TagTest Test { get; init; } = TagTest.SlotAndPart;
    /// <summary>The count whose placement wins; 0 for members whose one placement wins at once and that keep no counter.</summary>
    public int WinAt { get; init; }
    public bool TurnToSlot { get; init; }
    public bool SoundOnPlacement { get; init; } = true;
    /// <summary>Each counted placement writes the new count to the debug log.</summary>
    public bool LogsCount { get; init; } = true;
    public WinStep[] WinOrder { get; init; } = StandardWin;

    public bool Counts => WinAt > 0;

    /// <summary>True when a part meeting <paramref name="slot"/> is placed there.</summary>
    public bool Accepts(SceneObject slot, SceneObject part)
    {
        var tags = Tags;
        for (int i = 0; i < tags.Length; i++)
        {
            if (!slot.CompareTag(tags[i])) continue;
            if (Test == TagTest.SlotOnly || part.CompareTag(tags[i])) return true;
        }
        return false;
    }
}
