namespace RepairBench.Game.Tools;

/// <summary>
/// The screwdriver. The end of its screwing animation arrives through <see cref="ScrewDriverAnimOff"/>.
/// </summary>
public sealed class ScrewDriverScript : ScrewingTool
{
    /// <summary>Screws met in the current level; class-wide, zeroed whenever a screwdriver starts.</summary>
    public static int count;

    protected override ref int Count => ref count;
}
