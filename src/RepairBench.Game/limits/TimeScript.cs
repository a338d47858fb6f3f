using RepairBench.Engine.Scene;

namespace RepairBench.Game.Limits;

/// <summary>Stand-in for the level countdown until the timer lands: only the class-wide flag the placements clear.</summary>
public sealed class TimeScript : Behaviour
{
    /// <summary>The countdown is live.</summary>
    public static bool isGameStarted;
}
