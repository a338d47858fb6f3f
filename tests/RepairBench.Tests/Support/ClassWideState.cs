using System.Reflection;
using RepairBench.Game;

namespace RepairBench.Tests.Tools;

/// <summary>
/// Tests that read or write class-wide fields (tool counters, the dragging and countdown flags).
/// Run apart from every other collection, so no test elsewhere flips those fields meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideState
{
    public const string Name = "Class-wide tool and level state";

    /// <summary>
    /// Every class-wide field game code can write (static, neither readonly nor const), found over
    /// the whole game assembly so that a new one is never missed.
    /// </summary>
    public static IReadOnlyList<FieldInfo> Fields { get; } = Find();

    /// <summary>Puts every class-wide field of the game back to how a fresh process has it: its type's default.</summary>
    public static void Reset()
    {
        foreach (var f in Fields) f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
    }

    private static List<FieldInfo> Find()
    {
        var found = new List<FieldInfo>();
        foreach (var t in GameAssembly.Assembly.GetTypes())
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral) found.Add(f);
        return found;
    }
}
