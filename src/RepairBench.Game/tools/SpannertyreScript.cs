namespace RepairBench.Game.Tools;

/// <summary>
/// The tyre spanner. The scene calls <see cref="ScrewingTool.AnimOff"/> directly at the end of its screwing animation.
/// </summary>
public sealed class SpannertyreScript : ScrewingTool
{
    /// <summary>Screws met in the current level; class-wide, zeroed whenever a tyre spanner starts.</summary>
    public static int count;

    protected override ref int Count => ref count;
}
