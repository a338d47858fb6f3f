using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Game.Limits;

/// <summary>
/// Stand-in for the level countdown until the timer lands: the class-wide flag the placements
/// clear, and the scene fields the timed levels wire, so that their files load. It counts nothing.
/// </summary>
public sealed class TimeScript : Behaviour
{
    /// <summary>The countdown is live.</summary>
    public static bool isGameStarted;

    public TextLabel? TimeText;
    public float LevelTime;
    public Image? TimeBar;
    public SceneObject? FailedText;
}
