namespace RepairBench.Tests.Engine;

/// <summary>
/// Tests that build many scenes one after another (broken-scene corpora, random scenes, the
/// shipped scene taken apart). Run apart from every other collection: the physics library's pools
/// are shared by the whole process, and a test measuring allocations on another thread must not
/// find them drained by these.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneBuildingCollection
{
    public const string Name = "Many scene builds";
}
