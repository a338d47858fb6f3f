using RepairBench.Engine.Scene;

namespace RepairBench.Game.Flow;

/// <summary>
/// Stand-in for the game controller, with only the two level reports the level behaviours call.
/// The full controller replaces this file.
/// </summary>
public class GamePlayScript : Behaviour
{
    public void gameComplete() { }

    public void GameFail() { }
}
