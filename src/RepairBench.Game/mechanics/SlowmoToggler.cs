using RepairBench.Engine.Scene;

namespace RepairBench.Game.Mechanics;

/// <summary>
/// Switches the global time scale between slow motion and normal speed. The scale is global and
/// outlives this behaviour; the game controller puts it back to 1 before reloads and on resume.
/// </summary>
public sealed class SlowmoToggler : Behaviour
{
    private const float SlowMotion = 0.25f;

    public void Slowmo(bool slowmo) => Time.TimeScale = slowmo ? SlowMotion : 1f;
}
