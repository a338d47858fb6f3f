using RepairBench.Engine.Audio;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Flow;

/// <summary>
/// Stand-in for the game controller until it lands: the report the placements call. It plays
/// the applause the real controller's completion begins with, so that a report shows in the
/// order of sounds.
/// </summary>
public sealed class GamePlayScript : Behaviour
{
    public SoundSource? ClapSound;

    public void gameComplete() => ClapSound?.Play();
}
