using RepairBench.Engine.Scene;

namespace RepairBench.Game.Limits;

/// <summary>
/// Stand-in for the chances counter, with only the miss report the tool behaviours call.
/// The full counter replaces this file.
/// </summary>
public class ChancesScript : Behaviour
{
    public void chancesClicked() { }
}
