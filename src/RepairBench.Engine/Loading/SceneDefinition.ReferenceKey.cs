using System.Runtime.CompilerServices;
using RepairBench.Engine.Json;

namespace RepairBench.Engine.Loading;

public sealed partial class SceneDefinition
{
    // A reference is keyed by which entry owns it and which node holds its path: both by identity.
    // Every reference of a later build is looked up here, so the pair is hashed without the
    // general tuple comparer's calls through each item's own Equals and GetHashCode.
    private sealed class ReferenceKey : IEqualityComparer<(ObjectDef Owner, JsonNode At)>
    {
        public static readonly ReferenceKey Comparer = new();

        public bool Equals((ObjectDef Owner, JsonNode At) x, (ObjectDef Owner, JsonNode At) y) =>
            ReferenceEquals(x.Owner, y.Owner) && ReferenceEquals(x.At, y.At);

        public int GetHashCode((ObjectDef Owner, JsonNode At) key) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(key.Owner), RuntimeHelpers.GetHashCode(key.At));
    }
}
