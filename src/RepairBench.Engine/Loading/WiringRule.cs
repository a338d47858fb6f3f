using System.Collections;
using System.Collections.Concurrent;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Loading;

/// <summary>
/// Which fields of a component a scene must fill, decided by the declared nullability: a
/// reference field declared non-nullable must hold something once the scene (or its template)
/// has been applied, and so must each element of a non-nullable array or list of them; a
/// <c>T?</c> field may stay empty, and the code that uses it says what happens then.
/// </summary>
public static class WiringRule
{
    private static readonly ConcurrentDictionary<Type, SceneMember[]> Members = new();

    /// <summary>The first field of <paramref name="component"/> that should be wired and is not ("Field" or "Field[2]"); null when all are.</summary>
    public static string? FirstUnwired(Component component)
    {
        foreach (var m in Members.GetOrAdd(component.GetType(), Find))
        {
            var value = m.Get(component);
            if (value is null) return m.Name;
            if (m.Wiring == WiringNeed.ValueAndElements && value is IList items)
                for (int k = 0; k < items.Count; k++)
                    if (items[k] is null) return $"{m.Name}[{k}]";
        }
        return null;
    }

    // The fields a scene can set (public, writable, declared below the engine's base classes)
    // whose declared nullability says they must hold something.
    private static SceneMember[] Find(Type type)
    {
        var found = new List<SceneMember>();
        foreach (var m in SceneTypes.MembersOfType(type))
            if (m.Wiring != WiringNeed.None) found.Add(m);
        return [.. found];
    }
}
