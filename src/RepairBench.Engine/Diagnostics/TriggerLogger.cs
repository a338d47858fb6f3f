using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Diagnostics;

/// <summary>Writes a log line for every trigger entry and exit on its object; a tool for building scenes.</summary>
public sealed class TriggerLogger : Behaviour, ITriggerEnterHandler, ITriggerExitHandler
{
    public void TriggerEntered(Collider other) => Log.Info($"trigger entered: {Object.Name} <- {other.Object.Name}");
    public void TriggerExited(Collider other) => Log.Info($"trigger exited: {Object.Name} <- {other.Object.Name}");
}
