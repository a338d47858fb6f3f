using RepairBench.Engine.Scene;

namespace RepairBench.Game.Flow;

/// <summary>Stand-in for the game controller until it lands: only the report the placements call.</summary>
public sealed class GamePlayScript : Behaviour
{
    public void gameComplete() { }
}
