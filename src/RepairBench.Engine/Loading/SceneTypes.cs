using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Loading;

/// <summary>
/// What scene files can name in one assembly: its component classes, and for each class a scene
/// can fill (a component, or a plain record one of their fields holds) the members a scene may
/// set and what the wiring check must find filled. The build writes one for each of our
/// assemblies (the RepairBench.SceneGen generator), so that the first scene of a process lists
/// no types and reads no members, attributes or declared nullability by reflection, all of it
/// code run once and cold. An assembly or class without a written table is read by reflection
/// (<see cref="ReflectedSceneTypes"/>) to the same result; tests hold the two to each other.
/// </summary>
public abstract class SceneTypes
{
    /// <summary>The public, non-abstract component classes with a public parameterless constructor, which a scene may name.</summary>
    public abstract Type[] Components();

    /// <summary>The members of <paramref name="type"/> in the order <see cref="ReflectedSceneTypes.MembersOf"/> gives them, or null when the table has no entry for it.</summary>
    public abstract SceneMember[]? MembersOf(Type type);

    /// <summary>The names and values of <paramref name="enumType"/>, or null when the table has no entry for it.</summary>
    public virtual SceneEnum? EnumOf(Type enumType) => null;

    private static readonly Dictionary<Assembly, SceneTypes?> Written = [];
    private static readonly Dictionary<Type, SceneMember[]> Members = [];

    /// <summary>Called by a written table's module initializer, when its assembly is first used.</summary>
    public static void Register(Assembly assembly, SceneTypes table)
    {
        lock (Written) Written[assembly] = table;
    }

    /// <summary>The table the build wrote into <paramref name="assembly"/>, or null.</summary>
    public static SceneTypes? WrittenFor(Assembly assembly)
    {
        lock (Written)
        {
            if (Written.TryGetValue(assembly, out var known)) return known;
        }
        // An assembly none of whose code has run yet has not registered its table: its module
        // initializer is run now (once, whoever asks). Found so, not by the table's name: looking a
        // type up by name runs the type-name parser, code compiled at run time in every process.
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        lock (Written)
        {
            if (Written.TryGetValue(assembly, out var known)) return known;
            Written[assembly] = null;
            return null;
        }
    }

    /// <summary>The component classes of <paramref name="assembly"/>: from its written table, else by reflection.</summary>
    public static Type[] ComponentsOf(Assembly assembly) => (WrittenFor(assembly) ?? ReflectedSceneTypes.Instance).ComponentsIn(assembly);

    /// <summary>The members of <paramref name="type"/>, from its assembly's written table, else by reflection; made once per type.</summary>
    public static SceneMember[] MembersOfType(Type type)
    {
        lock (Members)
        {
            if (Members.TryGetValue(type, out var known)) return known;
            var members = WrittenFor(type.Assembly)?.MembersOf(type) ?? ReflectedSceneTypes.Instance.MembersOf(type);
            Members[type] = members;
            return members;
        }
    }

    private static readonly Dictionary<Type, SceneEnum> Enums = [];

    /// <summary>The names and values of <paramref name="enumType"/>, from its assembly's written table, else by reflection; read once per enum.</summary>
    public static SceneEnum EnumOfType(Type enumType)
    {
        lock (Enums)
        {
            if (Enums.TryGetValue(enumType, out var known)) return known;
            var e = WrittenFor(enumType.Assembly)?.EnumOf(enumType) ?? ReflectedSceneTypes.Instance.EnumOf(enumType);
            Enums[enumType] = e;
            return e;
        }
    }

    // A written table lists its own assembly's classes; reflection reads whichever it is given.
    private protected virtual Type[] ComponentsIn(Assembly assembly) => Components();
}

/// <summary>An enum's names in the order <see cref="Enum.GetNames(Type)"/> gives them (by value), with the boxed value of each.</summary>
public sealed record SceneEnum(string[] Names, object[] Values);

/// <summary>How much of a member the wiring check must find filled once a scene has been applied.</summary>
public enum WiringNeed
{
    /// <summary>It may stay empty: a value type, a delegate, or a reference declared nullable (or without declared nullability).</summary>
    None,
    /// <summary>A reference declared non-nullable: it must hold something.</summary>
    Value,
    /// <summary>An array or list declared with non-nullable reference elements: it and each element must hold something.</summary>
    ValueAndElements,
}

/// <summary>
/// A member a scene file may name: a public instance field that is not read-only, or a public
/// instance property with a public setter and no index, declared on the class or on a base
/// class below the engine's own component classes.
/// </summary>
public abstract class SceneMember(Type declaringType, string name, Type type, bool isProperty, bool readable)
{
    public Type DeclaringType { get; } = declaringType;
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public bool IsProperty { get; } = isProperty;
    /// <summary>A field, or a property whose getter is public too: what the wiring check may read.</summary>
    public bool Readable { get; } = readable;
    public abstract SceneRangeAttribute? Range { get; }
    public abstract WiringNeed Wiring { get; }
    /// <summary>As reflection reads it: what a property's getter throws comes wrapped in a <see cref="TargetInvocationException"/>.</summary>
    public abstract object? Get(object target);
    /// <summary>As reflection sets it: what a property's setter throws comes wrapped in a <see cref="TargetInvocationException"/>.</summary>
    public abstract void Set(object target, object? value);
}

/// <summary>The base of a written table's member set for one class: its getters and setters by index.</summary>
public abstract class WrittenMembers
{
    public abstract object? Get(int index, object target);
    public abstract void Set(int index, object target, object? value);

    /// <summary>One entry of the set; <paramref name="rangeMin"/> and <paramref name="rangeMax"/> are read when <paramref name="hasRange"/>.</summary>
    protected SceneMember Member(int index, Type declaringType, string name, Type type, bool isProperty, bool readable,
        bool hasRange, double rangeMin, double rangeMax, WiringNeed wiring) =>
        new Written(this, index, declaringType, name, type, isProperty, readable, hasRange ? new SceneRangeAttribute(rangeMin, rangeMax) : null, wiring);

    private sealed class Written(WrittenMembers set, int index, Type declaringType, string name, Type type, bool isProperty, bool readable,
        SceneRangeAttribute? range, WiringNeed wiring) : SceneMember(declaringType, name, type, isProperty, readable)
    {
        public override SceneRangeAttribute? Range { get; } = range;
        public override WiringNeed Wiring { get; } = wiring;

        private bool _classReady;

        public override object? Get(object target)
        {
            ClassReady();
            if (!IsProperty) return set.Get(index, target);
            try { return set.Get(index, target); }
            catch (Exception e) { throw new TargetInvocationException(e); }
        }

        public override void Set(object target, object? value)
        {
            ClassReady();
            if (!IsProperty) { set.Set(index, target, value); return; }
            try { set.Set(index, target, value); }
            catch (Exception e) { throw new TargetInvocationException(e); }
        }

        // Reflection runs the static constructor of a member's class when it first reads or sets
        // the member; compiled code waits for the class's first static field. The scene's build
        // runs them, as it did by reflection, rather than play at a frame of its own (a class's
        // static tables, allocated in play).
        [UnconditionalSuppressMessage("Trimming", "IL2059", Justification = NativeBuild.KeptWhole)]
        private void ClassReady()
        {
            if (Volatile.Read(ref _classReady)) return;
            RuntimeHelpers.RunClassConstructor(DeclaringType.TypeHandle);
            Volatile.Write(ref _classReady, true);
        }
    }
}
