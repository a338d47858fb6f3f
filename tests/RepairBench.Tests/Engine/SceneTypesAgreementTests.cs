using System.Numerics;
using System.Reflection;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;
using RepairBench.Game;

namespace RepairBench.Tests.Engine;

/// <summary>
/// The scene types tables the build writes into our assemblies hold what reflection reads from
/// them: the same component classes, and for every class a scene can fill the same members, in
/// the same order, with the same types, range attributes and wiring needs, and setters and getters
/// that reach the member reflection reaches. A class added or changed in a way the generator
/// describes wrongly (or not at all) fails here, not in a scene at run time.
/// </summary>
public sealed class SceneTypesAgreementTests
{
    // Every assembly of ours, whether or not its build writes a table: one that holds components
    // must have one. Named by a class in each: another test may load a second copy of one.
    private static readonly Assembly[] Ours =
    [
        typeof(Component).Assembly,
        GameAssembly.Assembly,
        typeof(RepairBench.Desktop.DesktopFrontEnd).Assembly,
        typeof(RepairBench.Options).Assembly,
        typeof(SceneTypesAgreementTests).Assembly,
    ];

    public static TheoryData<string> Assemblies => new(Ours.Select(a => a.GetName().Name!));

    private static Assembly Load(string name) => Ours.Single(a => a.GetName().Name == name);

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_written_component_list_is_the_one_reflection_reads(string assemblyName)
    {
        var assembly = Load(assemblyName);
        var reflected = ReflectedSceneTypes.Instance.ComponentsOfAssembly(assembly);
        var written = SceneTypes.WrittenFor(assembly);
        if (reflected.Length == 0 && written is null) return;
        Assert.NotNull(written);
        Assert.Equal(Names(reflected), Names(written.Components()));
        Assert.Equal(Names(reflected), Names(SceneTypes.ComponentsOf(assembly)));
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_written_member_table_is_the_one_reflection_reads(string assemblyName)
    {
        var assembly = Load(assemblyName);
        var written = SceneTypes.WrittenFor(assembly);
        var failures = new List<string>();
        foreach (var type in Fillable(assembly))
        {
            var members = written?.MembersOf(type);
            if (members is null) { failures.Add($"{type.FullName}: no written table"); continue; }
            var expected = ReflectedSceneTypes.Instance.MembersOf(type).Select(Describe).ToArray();
            var actual = members.Select(Describe).ToArray();
            if (!expected.SequenceEqual(actual))
                failures.Add($"{type.FullName}:\n  reflection: {string.Join("\n              ", expected)}\n  written:    {string.Join("\n              ", actual)}");
        }
        Assert.Empty(failures);
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Written_setters_and_getters_reach_the_member_reflection_does(string assemblyName)
    {
        var assembly = Load(assemblyName);
        var written = SceneTypes.WrittenFor(assembly);
        var failures = new List<string>();
        int checkedMembers = 0;
        foreach (var type in Fillable(assembly))
        {
            if (written?.MembersOf(type) is not { } members) continue;
            var reflected = ReflectedSceneTypes.Instance.MembersOf(type);
            for (int i = 0; i < members.Length; i++)
            {
                if (!Sample(members[i].Type, out var value)) continue;
                // The same value set both ways on two fresh objects: each reads back alike through reflection.
                object byReflection = Activator.CreateInstance(type)!, byTable = Activator.CreateInstance(type)!;
                var reflectedError = Record.Exception(() => reflected[i].Set(byReflection, value));
                var writtenError = Record.Exception(() => members[i].Set(byTable, value));
                string where = $"{type.FullName}.{members[i].Name}";
                if (Outcome(reflectedError) != Outcome(writtenError))
                {
                    failures.Add($"{where}: set by reflection {Outcome(reflectedError)}, by the table {Outcome(writtenError)}");
                    continue;
                }
                if (reflectedError is not null) continue;
                checkedMembers++;
                if (!Same(reflected[i].Get(byReflection), reflected[i].Get(byTable)))
                    failures.Add($"{where}: the table's setter did not set what reflection sets");
                if (members[i].Readable && !Same(reflected[i].Get(byTable), members[i].Get(byTable)))
                    failures.Add($"{where}: the table's getter did not read what reflection reads");
            }
        }
        Assert.Empty(failures);
        if (written is not null) Assert.True(checkedMembers > 0);
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_written_enum_has_the_names_and_values_reflection_reads(string assemblyName)
    {
        var assembly = Load(assemblyName);
        // An assembly without components has no table (the first test holds that), and its enums are read by reflection.
        if (SceneTypes.WrittenFor(assembly) is not { } written) return;
        var failures = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (!type.IsEnum || !Reachable(type)) continue;
            if (written.EnumOf(type) is not { } e) { failures.Add($"{type.FullName}: no written entry"); continue; }
            var reflected = ReflectedSceneTypes.Instance.EnumOf(type);
            if (!e.Names.SequenceEqual(reflected.Names) || !e.Values.SequenceEqual(reflected.Values) || e.Values.Any(v => v.GetType() != type))
                failures.Add($"{type.FullName}: written {string.Join(",", e.Names)} = {string.Join(",", e.Values)}; reflection {string.Join(",", reflected.Names)} = {string.Join(",", reflected.Values)}");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void A_class_the_build_wrote_no_table_for_is_read_by_reflection()
    {
        // A private nested class is beyond the written table's reach.
        Assert.Null(SceneTypes.WrittenFor(typeof(Unlisted).Assembly)!.MembersOf(typeof(Unlisted)));
        var members = SceneTypes.MembersOfType(typeof(Unlisted));
        Assert.Equal(["Target", "Optional", "Count"], members.Select(m => m.Name));
        Assert.Equal([WiringNeed.Value, WiringNeed.None, WiringNeed.None], members.Select(m => m.Wiring));
        Assert.Equal(3, members[2].Range!.Max);
    }

    [Fact]
    public void A_written_setter_runs_its_class_static_constructor_first_as_reflection_does()
    {
        // Otherwise the class's static tables are made at its first static use, which may be in play.
        var member = SceneTypes.WrittenFor(typeof(WithStaticTable).Assembly)!.MembersOf(typeof(WithStaticTable))!.Single();
        var target = new WithStaticTable();
        Assert.DoesNotContain(typeof(WithStaticTable), StaticsMade.Types);
        member.Set(target, new MemoryStream());
        Assert.Contains(typeof(WithStaticTable), StaticsMade.Types);
    }

    private static class StaticsMade
    {
        public static readonly List<Type> Types = [];
        public static int Note(Type t) { lock (Types) Types.Add(t); return 0; }
    }

    // Its one member is of an interface type, which the other tests here make no value for, so
    // nothing else in them touches the class's statics.
    public sealed class WithStaticTable : Behaviour
    {
        private static readonly int Noted = StaticsMade.Note(typeof(WithStaticTable));
        public IDisposable? Holder = null;
        public static int Seen => Noted;
    }

    private sealed class Unlisted : Behaviour
    {
        public SceneObject Target = null!;
        public SceneObject? Optional = null;
        [SceneRange(0, 3)] public int Count = 0;
    }

    private static string[] Names(IEnumerable<Type> types) => types.Select(t => t.FullName!).Order(StringComparer.Ordinal).ToArray();

    private static string Describe(SceneMember m) =>
        $"{m.DeclaringType.FullName}.{m.Name}: {m.Type} {(m.IsProperty ? "property" : "field")}{(m.Readable ? "" : " write-only")}"
        + $" range {(m.Range is { } r ? $"[{r.Min}, {r.Max}]" : "none")} wiring {m.Wiring}";

    // The classes a scene can fill in the assembly: its component classes (those code attaches
    // as well as those a scene names) and the plain records their members hold, as the
    // generator reaches them.
    private static List<Type> Fillable(Assembly assembly)
    {
        var found = new List<Type>();
        var seen = new HashSet<Type>();
        foreach (var t in assembly.GetTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericType && Reachable(t)) Reach(t, assembly, found, seen);
        return found;
    }

    private static void Reach(Type type, Assembly assembly, List<Type> found, HashSet<Type> seen)
    {
        if (!seen.Add(type)) return;
        found.Add(type);
        foreach (var m in ReflectedSceneTypes.Instance.MembersOf(type))
            if (RecordIn(m.Type, assembly) is { } record) Reach(record, assembly, found, seen);
    }

    private static Type? RecordIn(Type t, Assembly assembly)
    {
        if (t.IsArray) return RecordIn(t.GetElementType()!, assembly);
        if (t.IsGenericType)
            return t.GetGenericTypeDefinition() == typeof(Nullable<>) || t.GetGenericTypeDefinition() == typeof(List<>) ? RecordIn(t.GetGenericArguments()[0], assembly) : null;
        if (t.Assembly != assembly || t.IsEnum || t.IsInterface || t.IsAbstract || typeof(Delegate).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return null;
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) is null) return null;
        return Reachable(t) ? t : null;
    }

    // Not nested privately (or protected) anywhere up its chain of declaring classes.
    private static bool Reachable(Type t)
    {
        for (; t.IsNested; t = t.DeclaringType!)
            if (!(t.IsNestedPublic || t.IsNestedAssembly || t.IsNestedFamORAssem)) return false;
        return true;
    }

    private static string Outcome(Exception? e) =>
        e is null ? "set" : $"threw {e.GetType().Name}({(e is TargetInvocationException { InnerException: { } inner } ? inner.GetType().Name : "")})";

    private static bool Same(object? a, object? b) => a is null || a.GetType().IsValueType || a is string ? Equals(a, b) : ReferenceEquals(a, b);

    // A value unlike a fresh object's for a member of the type, or false when there is none to make.
    private static bool Sample(Type t, out object? value)
    {
        value = null;
        if (Nullable.GetUnderlyingType(t) is { } underlying) return Sample(underlying, out value);
        if (t == typeof(bool)) value = true;
        else if (t == typeof(int)) value = 3;
        else if (t == typeof(long)) value = 3L;
        else if (t == typeof(short)) value = (short)3;
        else if (t == typeof(byte)) value = (byte)3;
        else if (t == typeof(uint)) value = 3u;
        else if (t == typeof(float)) value = 0.75f;
        else if (t == typeof(double)) value = 0.75;
        else if (t == typeof(string)) value = "sample";
        else if (t == typeof(Vector2)) value = new Vector2(1, 2);
        else if (t == typeof(Vector3)) value = new Vector3(1, 2, 3);
        else if (t == typeof(Quaternion)) value = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        else if (t.IsEnum) value = Enum.GetValues(t) is { Length: > 0 } values ? values.GetValue(values.Length - 1) : null;
        else if (t.IsArray) value = Array.CreateInstance(t.GetElementType()!, 1);
        else if (t.IsValueType) value = Activator.CreateInstance(t);
        else if (!t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            value = Activator.CreateInstance(t);
        return value is not null;
    }
}
