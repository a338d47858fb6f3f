using RepairBench.Engine.Scene;

namespace RepairBench.Game.Limits;

/// <summary>
/// Stand-in for the countdown timer, with only the class-wide flag other behaviours write.
/// The full timer replaces this file.
/// </summary>
public class TimeScript : Behaviour
{
    public static bool isGameStarted;
}
