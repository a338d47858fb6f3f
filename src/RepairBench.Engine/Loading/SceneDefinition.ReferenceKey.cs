using System.Diagnostics.CodeAnalysis;
using RepairBench.Engine.Json;

namespace RepairBench.Engine.Loading;

public sealed partial class SceneDefinition
{
    /// <summary>Where a reference of the whole build led: the path it gave and the entry it found.</summary>
    private sealed record RecordedReference(string Path, ObjectDef Target);

    // A reference is known by which entry owns it and which node holds its path, both by identity:
    // a table per owner, then per node. Not one table keyed by the pair: generic code over a value
    // type is compiled at run time, in the first build of every process. Every reference of a
    // later build is looked up here; neither lookup allocates.
    private sealed class RecordedReferences
    {
        private readonly Dictionary<ObjectDef, Dictionary<JsonNode, RecordedReference>> _byOwner = new(ReferenceEqualityComparer.Instance);

        /// <summary>Keeps the first reference recorded for the owner and node.</summary>
        public void TryAdd(ObjectDef owner, JsonNode at, string path, ObjectDef target)
        {
            if (!_byOwner.TryGetValue(owner, out var byNode)) _byOwner[owner] = byNode = new(ReferenceEqualityComparer.Instance);
            byNode.TryAdd(at, new RecordedReference(path, target));
        }

        public bool TryGet(ObjectDef owner, JsonNode at, [NotNullWhen(true)] out RecordedReference? found)
        {
            found = null;
            return _byOwner.TryGetValue(owner, out var byNode) && byNode.TryGetValue(at, out found);
        }
    }
}
