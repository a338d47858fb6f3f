/*
 * Checks the two assumptions behind ClassWideState.Reset: that the reflection scan finds the
 * game's writable static fields, and that their type defaults equal their starting values. The
 * second is tested on another copy of the game assembly, because earlier tests may have changed
 * the fields of the loaded one.
 */
using System.Reflection;
using System.Runtime.Loader;
using RepairBench.Game;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Support;

public class ClassWideStateTests
{
    // Resetting to the default is resetting to a fresh process only while no field starts elsewhere.
    [Fact]
    public void Every_class_wide_field_of_the_game_starts_a_fresh_process_at_its_default()
    {
        // Collectible, so that the Unload in the finally block can let the copy go.
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(GameAssembly.Assembly.Location);
            Assert.NotSame(GameAssembly.Assembly, fresh);
            foreach (var f in ClassWideState.Fields)
            {
                // A FieldInfo from Fields reads the running copy, so the same field is looked up
                // by type and name in the fresh one.
                var twin = fresh.GetType(f.DeclaringType!.FullName!, throwOnError: true)!.GetField(f.Name, f.Attributes.HasFlag(FieldAttributes.Public)
                    ? BindingFlags.Static | BindingFlags.Public
                    : BindingFlags.Static | BindingFlags.NonPublic)!;
                // Reading a static field by reflection runs its type's initializer first, so a
                // value assigned there is seen.
                var value = twin.GetValue(null);
                // A boxed 0 equals a new int and passes; a field starting at 1 would fail here.
                Assert.True(value is null || value.Equals(Activator.CreateInstance(value.GetType())),
                    $"{f.DeclaringType.Name}.{f.Name} starts at {value}, not at its default");
            }
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void The_fields_are_found_public_and_private_across_the_game()
    {
        var names = ClassWideState.Fields.Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToList();
        Assert.Contains("ObjectDragger.isDrag", names);
        Assert.Contains("ScrewDriverScript.count", names);
        Assert.Contains("SpannertyreScript.count", names);
        Assert.Contains("SwitchScript.compCount", names);
        Assert.Contains("GamePlayScript.isNext", names);
        Assert.DoesNotContain(ClassWideState.Fields, f => f.IsInitOnly || f.IsLiteral);
    }
}
