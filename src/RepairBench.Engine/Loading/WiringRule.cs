using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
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
    private sealed record Wired(MemberInfo Member, bool ElementsRequired)
    {
        public object? Get(object target) => Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Member).GetValue(target);
    }

    private static readonly ConcurrentDictionary<Type, Wired[]> Members = new();

    /// <summary>The first field of <paramref name="component"/> that should be wired and is not ("Field" or "Field[2]"); null when all are.</summary>
    public static string? FirstUnwired(Component component)
    {
        foreach (var m in Members.GetOrAdd(component.GetType(), Find))
        {
            var value = m.Get(component);
            if (value is null) return m.Member.Name;
            if (m.ElementsRequired && value is IList items)
                for (int k = 0; k < items.Count; k++)
                    if (items[k] is null) return $"{m.Member.Name}[{k}]";
        }
        return null;
    }

    // One for the process: it keeps what it read of each module and class, which most components
    // share. It is not safe for two threads at once.
    private static readonly NullabilityInfoContext Nullability = new();

    private static Wired[] Find(Type type)
    {
        lock (Nullability) return FindAlone(type, Nullability);
    }

    private static Wired[] FindAlone(Type type, NullabilityInfoContext nullability)
    {
        var found = new List<Wired>();
        // The fields a scene can set: public, writable, declared below the engine's base classes.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && MayBeWired(f.FieldType) && Required(nullability.Create(f), out bool elements))
                    found.Add(new Wired(f, elements));
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0
                    && MayBeWired(p.PropertyType) && Required(nullability.Create(p), out bool elements))
                    found.Add(new Wired(p, elements));
        }
        return [.. found];
    }

    // Asked before the declared nullability, which is slow to read the first time in a process
    // (attributes of the member, its class and its module) and means nothing for a value type.
    // A delegate is code's business, never a scene's.
    private static bool MayBeWired(Type type) => !type.IsValueType && !typeof(Delegate).IsAssignableFrom(type);

    private static bool Required(NullabilityInfo info, out bool elementsRequired)
    {
        elementsRequired = false;
        if (info.WriteState != NullabilityState.NotNull) return false;
        var element = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
        elementsRequired = element is not null && !element.Type.IsValueType && element.ReadState == NullabilityState.NotNull;
        return true;
    }
}
