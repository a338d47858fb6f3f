using System.Reflection;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Loading;

/// <summary>
/// The closed set of component classes that scene files may name, built once from our own
/// assemblies (from the tables their builds wrote, see <see cref="SceneTypes"/>). No type is ever
/// loaded from a name found in a file.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, Type> Types => _types;

    public ComponentRegistry(params Assembly[] assemblies)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies) if (!all.Contains(a)) all.Add(a);
        foreach (var asm in all)
        {
            foreach (var t in SceneTypes.ComponentsOf(asm))
            {
                if (_types.TryGetValue(t.Name, out var existing) && existing != t)
                    throw new InvalidOperationException($"two component classes are named {t.Name}: {existing.FullName} and {t.FullName}");
                _types[t.Name] = t;
            }
        }
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);
}
