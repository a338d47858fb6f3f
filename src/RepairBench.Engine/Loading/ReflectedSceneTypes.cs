using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Loading;

/// <summary>
/// Scene types read by reflection: for an assembly or class the build wrote no table for, and
/// as the reference the written tables are tested against.
/// </summary>
public sealed class ReflectedSceneTypes : SceneTypes
{
    public static ReflectedSceneTypes Instance { get; } = new();

    private ReflectedSceneTypes() { }

    /// <summary>The engine's own component classes.</summary>
    public override Type[] Components() => ComponentsIn(typeof(Component).Assembly);

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = NativeBuild.KeptWhole)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = NativeBuild.KeptWhole)]
    private protected override Type[] ComponentsIn(Assembly assembly)
    {
        var found = new List<Type>();
        foreach (var t in assembly.GetExportedTypes())
            if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null) found.Add(t);
        return [.. found];
    }

    /// <summary>The component classes of <paramref name="assembly"/> a scene may name.</summary>
    public Type[] ComponentsOfAssembly(Assembly assembly) => ComponentsIn(assembly);

    public override SceneEnum EnumOf(Type enumType)
    {
        var names = Enum.GetNames(enumType);
        var values = new object[names.Length];
        for (int i = 0; i < names.Length; i++) values[i] = Enum.Parse(enumType, names[i]);
        return new SceneEnum(names, values);
    }

    // The class's own members first, then its bases' up to the engine's component classes; on
    // each, its fields, then its properties, in the order they are declared.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.KeptWhole)]
    public override SceneMember[] MembersOf(Type type)
    {
        var found = new List<SceneMember>();
        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
                if (!f.IsInitOnly) found.Add(new Field(f));
            foreach (var p in t.GetProperties(Declared))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0) found.Add(new Property(p));
        }
        return [.. found];
    }

    // The range and the wiring need are read when first asked for: a class's table holds every
    // member a scene could set, and few are.
    private abstract class Reflected(MemberInfo member, Type type, bool isProperty, bool readable)
        : SceneMember(member.DeclaringType!, member.Name, type, isProperty, readable)
    {
        private SceneRangeAttribute? _range;
        private bool _rangeRead;
        private int _wiring = -1;

        public override SceneRangeAttribute? Range
        {
            get
            {
                if (Volatile.Read(ref _rangeRead)) return _range;
                _range = member.GetCustomAttribute<SceneRangeAttribute>();
                Volatile.Write(ref _rangeRead, true);
                return _range;
            }
        }

        public override WiringNeed Wiring
        {
            get
            {
                int known = Volatile.Read(ref _wiring);
                if (known >= 0) return (WiringNeed)known;
                var need = Readable ? Need(Type, this) : WiringNeed.None;
                Volatile.Write(ref _wiring, (int)need);
                return need;
            }
        }

        internal abstract NullabilityInfo ReadNullability(NullabilityInfoContext context);
    }

    private sealed class Field(FieldInfo f) : Reflected(f, f.FieldType, isProperty: false, readable: true)
    {
        internal override NullabilityInfo ReadNullability(NullabilityInfoContext context) => context.Create(f);
        public override object? Get(object target) => f.GetValue(target);
        public override void Set(object target, object? value) => f.SetValue(target, value);
    }

    private sealed class Property(PropertyInfo p) : Reflected(p, p.PropertyType, isProperty: true, readable: p.GetMethod is { IsPublic: true })
    {
        internal override NullabilityInfo ReadNullability(NullabilityInfoContext context) => context.Create(p);
        public override object? Get(object target) => p.GetValue(target);
        public override void Set(object target, object? value) => p.SetValue(target, value);
    }

    // One for the process: it keeps what it read of each module and class, which most components
    // share. It is not safe for two threads at once.
    private static readonly NullabilityInfoContext Nullability = new();

    private static WiringNeed Need(Type type, Reflected member)
    {
        // Asked before the declared nullability, which is slow to read the first time in a process
        // (attributes of the member, its class and its module) and means nothing for a value type.
        // A delegate is code's business, never a scene's.
        if (type.IsValueType || typeof(Delegate).IsAssignableFrom(type)) return WiringNeed.None;
        NullabilityInfo info;
        lock (Nullability) info = member.ReadNullability(Nullability);
        if (info.WriteState != NullabilityState.NotNull) return WiringNeed.None;
        var element = info.ElementType ?? (info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : null);
        return element is not null && !element.Type.IsValueType && element.ReadState == NullabilityState.NotNull
            ? WiringNeed.ValueAndElements
            : WiringNeed.Value;
    }
}
