using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Game.Limits;

/// <summary>
/// Stand-in for the countdown timer, with the class-wide flag other behaviours write and the
/// scene fields the timed levels wire, so that their files load; it counts nothing.
/// The full timer replaces this file.
/// </summary>
public class TimeScript : Behaviour
{
    public static bool isGameStarted;

    public TextLabel? TimeText;
    public float LevelTime;
    public Image? TimeBar;
    public SceneObject? FailedText;
}
