using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Animation;

/// <summary>
/// Plays authored clips on its object and named children. Placeholder until the animation
/// system lands: it keeps bool parameters and nothing moves.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    internal void Advance(float dt) { }

    protected override void ResetAfterClone() { }
}
