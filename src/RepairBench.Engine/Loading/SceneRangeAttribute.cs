namespace RepairBench.Engine.Loading;

/// <summary>
/// The values a scene file may give a number field (each component, for a vector). Put it on
/// fields that size a loop or an allocation, or that make a level unplayable out of range.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
