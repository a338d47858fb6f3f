using RepairBench.Engine.Scene;

namespace RepairBench.Game.Mechanics;

/// <summary>
/// Attached to the battery level's objects; it has no fields and does nothing. Its start-up and
/// per-frame steps would be empty, so it takes neither and costs the frame loop nothing.
/// </summary>
public sealed class BatteryScript : Behaviour
{
}
