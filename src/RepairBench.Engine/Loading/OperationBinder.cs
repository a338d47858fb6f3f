using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using RepairBench.Engine.Json;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Loading;

/// <summary>
/// The one rule by which a name becomes a call of a behaviour's operation, whoever names it: a
/// button's click action, an animation event, a delayed call.
/// <para>
/// An operation is an instance method of the behaviour's class or of a class it derives from,
/// returning nothing, not generic, taking nothing or one <c>bool</c>, <c>int</c>, <c>float</c> or
/// <c>string</c>. A name written in a scene file reaches the public operations of the behaviours
/// on the named object; a behaviour's own delayed calls reach its non-public ones as well. A name
/// that reaches nothing is an error when the scene is built, for a spawned copy as for the original
/// (a copy's calls are the original's, bound to the copy's own behaviours).
/// </para>
/// </summary>
public static class OperationBinder
{
    // Keyed by type, then by name: a dictionary keyed by a tuple of them is generic code over a value
    // type, which no precompiled image holds, so the first scene of a process would wait for it to
    // be compiled; over reference types the runtime's own precompiled code serves.
    private static readonly Dictionary<Type, Dictionary<string, Action<Behaviour>?>> OwnCalls = [];

    /// <summary>The operation <paramref name="name"/> of <paramref name="type"/> that takes <paramref name="arguments"/> (0 or 1) arguments, or null.</summary>
    public static MethodInfo? Find(Type type, string name, int arguments, bool includeNonPublic)
    {
        // Every rebuild of a scene binds the same calls again; reflection answers once per process.
        lock (Found)
        {
            if (!Found.TryGetValue(type, out var kinds)) Found[type] = kinds = new Dictionary<string, MethodInfo?>[4];
            var byName = kinds[arguments * 2 + (includeNonPublic ? 1 : 0)] ??= new Dictionary<string, MethodInfo?>(StringComparer.Ordinal);
            if (byName.TryGetValue(name, out var known)) return known;
            var found = Search(type, name, arguments, includeNonPublic);
            byName[name] = found;
            return found;
        }
    }

    // Per type: one table of names for each of (no argument, one) x (public only, any).
    private static readonly Dictionary<Type, Dictionary<string, MethodInfo?>[]> Found = [];

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.KeptWhole)]
    private static MethodInfo? Search(Type type, string name, int arguments, bool includeNonPublic)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        if (includeNonPublic) flags |= BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
                if (m.Name == name && m.ReturnType == typeof(void) && !m.IsGenericMethod && m.GetParameters().Length == arguments)
                    return m;
        return null;
    }

    /// <summary>
    /// A call of the public operation <paramref name="operation"/> on the first behaviour of
    /// <paramref name="target"/> that has one, with <paramref name="argument"/> read from the
    /// scene when given. Throws a load error at <paramref name="at"/> when nothing qualifies.
    /// </summary>
    public static Action Bind(SceneObject target, string operation, JsonNode at, JsonNode? argument, ISceneReferences refs)
    {
        int arguments = argument is null ? 0 : 1;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b) continue;
            var m = Find(b.GetType(), operation, arguments, includeNonPublic: false);
            if (m is null) continue;
            return argument is null ? m.CreateDelegate<Action>(b) : BindOne(b, m, m.GetParameters()[0].ParameterType, argument, refs);
        }
        throw refs.Fail(at, $"no behaviour on {target.Path} has a public operation {operation}({(argument is null ? "" : "one argument")})");
    }

    private static Action BindOne(Behaviour b, MethodInfo m, Type p, JsonNode arg, ISceneReferences refs)
    {
        if (p == typeof(bool)) return new BoundCall<bool>(m.CreateDelegate<Action<bool>>(b), refs.ReadBool(arg)).Run;
        if (p == typeof(int))
        {
            if (arg.Kind != JsonKind.Number || Math.Floor(arg.NumberValue) != arg.NumberValue || arg.NumberValue < int.MinValue || arg.NumberValue > int.MaxValue)
                throw refs.Fail(arg, $"{m.Name} takes a whole number, found {arg}");
            return new BoundCall<int>(m.CreateDelegate<Action<int>>(b), (int)arg.NumberValue).Run;
        }
        if (p == typeof(float)) return new BoundCall<float>(m.CreateDelegate<Action<float>>(b), refs.ReadFloat(arg)).Run;
        if (p == typeof(string)) return new BoundCall<string>(m.CreateDelegate<Action<string>>(b), refs.ReadString(arg)).Run;
        throw refs.Fail(arg, $"{m.Name} takes a {p.Name}, which a scene cannot pass");
    }

    /// <summary>
    /// A call of the parameterless operation <paramref name="name"/> (public or not) on a
    /// behaviour of <paramref name="type"/>, or null; made once per type and name.
    /// </summary>
    // Made over a behaviour class, a reference type always: the native executable's one shared
    // compiled form of OpenCall serves every such class, so nothing needs compiling at run time.
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = NativeBuild.KeptWhole)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "OpenCall<T> is made over reference types only, whose shared code the native executable holds.")]
    public static Action<Behaviour>? Own(Type type, string name)
    {
        lock (OwnCalls)
        {
            if (!OwnCalls.TryGetValue(type, out var byName)) OwnCalls[type] = byName = new(StringComparer.Ordinal);
            if (byName.TryGetValue(name, out var cached)) return cached;
            Action<Behaviour>? call = null;
            // Called through a delegate, not invoked by reflection: a method invoked by reflection
            // more than once gets a stub emitted and compiled at run time.
            if (Find(type, name, 0, includeNonPublic: true) is { } method)
                call = OpenCallOf.MakeGenericMethod(type).CreateDelegate<Func<MethodInfo, Action<Behaviour>>>()(method);
            byName[name] = call;
            return call;
        }
    }

    // A delegate over the method rather than compiled code: compiling an expression loads the
    // expression compiler and emits code at run time, tens of milliseconds on the first frame of
    // a process, where the levels prepare their delayed calls.
    private static readonly MethodInfo OpenCallOf = typeof(OperationBinder).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Behaviour> OpenCall<T>(MethodInfo method) where T : Behaviour
    {
        var call = method.CreateDelegate<Action<T>>();
        return b => call((T)b);
    }

    // Its own class rather than a lambda's, so that a spawned copy can rebind the call to its own behaviour.
    private sealed class BoundCall<T>(Action<T> call, T value)
    {
        private readonly Action<T> _call = call;
        private readonly T _value = value;
        public void Run() => _call(_value);
    }
}
