using RepairBench.Engine.Audio;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Flow;

/// <summary>
/// Stand-in for the game controller, with only the two level reports the level behaviours call.
/// A completion plays the applause the real controller's completion begins with, so that a
/// report shows in the order of sounds. The full controller replaces this file.
/// </summary>
public class GamePlayScript : Behaviour
{
    public SoundSource? ClapSound;

    public void gameComplete() => ClapSound?.Play();

    public void GameFail() { }
}
