using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace RepairBench.Engine.Scene;

/// <summary>
/// Marks an engine class whose instances belong to one object, so that a spawned copy gets its
/// own: a button's click actions, an animation controller's bindings. Every other engine class
/// (materials, sounds, shapes, an animation's graph, the loop's services) is shared by copies.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CopiedWithObjectAttribute : Attribute;

/// <summary>
/// Makes the components of a freshly copied subtree true copies: a reference to an object,
/// transform or component inside the original subtree is pointed at its counterpart in the copy;
/// a call bound to a behaviour inside it is bound to the copy's behaviour; arrays, lists and
/// plain records are copied, so that editing a copy never edits its original. A plain record is a
/// class of the game (or of any assembly of ours but the engine) with a public parameterless
/// constructor, which is what a scene file's nested values are, or an engine class marked
/// <see cref="CopiedWithObjectAttribute"/>. References that lead outside the subtree, and every
/// other object, stay shared. Fields of value types are copied by value as they stand; a struct's
/// own references are not followed.
/// </summary>
internal sealed class SubtreeCopy
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];
    private static readonly Assembly EngineAssembly = typeof(SubtreeCopy).Assembly;
    private readonly Dictionary<object, object> _counterparts = new(ReferenceEqualityComparer.Instance);

    public void Pair(SceneObject original, SceneObject copy)
    {
        _counterparts[original] = copy;
        _counterparts[original.Transform] = copy.Transform;
    }

    public void Pair(Component original, Component copy) => _counterparts[original] = copy;

    /// <summary>Points every paired copy component's fields into the copy.</summary>
    public void Remap()
    {
        var components = new List<Component>();
        foreach (var (original, copy) in _counterparts)
            if (original is Component && copy is Component c) components.Add(c);
        foreach (var c in components) RemapFields(c, typeof(Component));
    }

    private void RemapFields(object target, Type stopAt)
    {
        foreach (var f in Fields(target.GetType(), stopAt))
        {
            var value = f.GetValue(target);
            var mapped = Map(value);
            if (!ReferenceEquals(value, mapped)) f.SetValue(target, mapped);
        }
    }

    private object? Map(object? value)
    {
        switch (value)
        {
            case null or string: return value;
            case SceneObject or Transform or Component:
                return _counterparts.TryGetValue(value, out var counterpart) ? counterpart : value;
            case Delegate d: return MapDelegate(d);
            case Array a: return MapArray(a);
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return MapList((IList)value, type);
        if (IsPlainRecord(type)) return CopyRecord(value);
        return value;
    }

    private object MapArray(Array a)
    {
        if (_counterparts.TryGetValue(a, out var done)) return done;
        var copy = (Array)a.Clone();
        _counterparts[a] = copy;
        if (!a.GetType().GetElementType()!.IsValueType)
            for (int i = 0; i < copy.Length; i++) copy.SetValue(Map(copy.GetValue(i)), i);
        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = NativeBuild.KeptWhole)]
    private object MapList(IList list, Type type)
    {
        if (_counterparts.TryGetValue(list, out var done)) return done;
        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
        _counterparts[list] = copy;
        for (int i = 0; i < list.Count; i++) copy.Add(Map(list[i]));
        return copy;
    }

    private object CopyRecord(object record)
    {
        if (_counterparts.TryGetValue(record, out var done)) return done;
        var copy = MemberwiseCopy(record);
        _counterparts[record] = copy;
        RemapFields(copy, typeof(object));
        return copy;
    }

    private Delegate MapDelegate(Delegate d)
    {
        var calls = d.GetInvocationList();
        if (calls.Length > 1)
        {
            var mapped = new Delegate[calls.Length];
            bool changed = false;
            for (int i = 0; i < calls.Length; i++) changed |= !ReferenceEquals(mapped[i] = MapDelegate(calls[i]), calls[i]);
            return changed ? Delegate.Combine(mapped)! : d;
        }
        var target = d.Target;
        if (target is null) return d;
        object newTarget;
        if (_counterparts.TryGetValue(target, out var counterpart)) newTarget = counterpart;
        else if (IsCallHolder(target.GetType())) newTarget = CopyCallHolder(target);
        else newTarget = Map(target)!;
        return ReferenceEquals(newTarget, target) ? d : Delegate.CreateDelegate(d.GetType(), newTarget, d.Method);
    }

    // A lambda's captured values, or the engine's own holder of a bound argument: copied only when
    // something it holds leads into the subtree, so that a call that leads nowhere in it stays shared.
    private object CopyCallHolder(object holder)
    {
        if (_counterparts.TryGetValue(holder, out var done)) return done;
        var fields = Fields(holder.GetType(), typeof(object));
        object? copy = null;
        foreach (var f in fields)
        {
            var value = f.GetValue(holder);
            var mapped = Map(value);
            if (ReferenceEquals(value, mapped)) continue;
            copy ??= MemberwiseCopy(holder);
            f.SetValue(copy, mapped);
        }
        copy ??= holder;
        _counterparts[holder] = copy;
        return copy;
    }

    private static bool IsCallHolder(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute), false) || (t.Assembly == EngineAssembly && t.IsNested && t.IsNestedPrivate);

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.KeptWhole)]
    private static bool IsPlainRecord(Type t)
    {
        if (!t.IsClass || t.IsAbstract || typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return false;
        if (t.Assembly == EngineAssembly) return t.IsDefined(typeof(CopiedWithObjectAttribute), inherit: false);
        return t.Assembly.GetName().Name!.StartsWith("RepairBench", StringComparison.Ordinal) && t.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCopy(object o) => CloneMethod.Invoke(o, null)!;

    /// <summary>Instance fields of reference type, from <paramref name="type"/> down to (not including) <paramref name="stopAt"/>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.KeptWhole)]
    private static FieldInfo[] Fields(Type type, Type stopAt)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && !f.IsLiteral) list.Add(f);
            return FieldCache[type] = [.. list];
        }
    }
}
