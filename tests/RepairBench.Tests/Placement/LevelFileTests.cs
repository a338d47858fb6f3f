/*
 * Checks the shipped level files as data and then plays them. One test matches the placement
 * behaviours declared in the game assembly to the levels, one measures each level's renderers
 * against the table and inspects its canvas and timer, and one drags parts onto accepting slots
 * until the level is won. The helpers at the end collect components by walking a level's object
 * tree, including inactive objects, so levels that are not being played can be inspected as well.
 */
using System.Numerics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game;
using RepairBench.Game.Limits;
using RepairBench.Game.Placement;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Placement;

/// <summary>The real level files, on the level bench.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class LevelFileTests
{
    public LevelFileTests() => ClassWideState.Reset();

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, BenchScene.LevelCount));

    /// <summary>The levels won by placing parts; the tool and mechanics levels have none.</summary>
    public static TheoryData<int> PlacementLevels()
    {
        // One bench is enough to look into all the levels, because every level root is in the same
        // scene and Parts does not need a level to be active.
        var bench = new BenchScene(1);
        return new(Enumerable.Range(1, BenchScene.LevelCount).Where(n => Parts(bench.Level(n)).Count > 0));
    }

    [Fact]
    public void Every_placement_behaviour_has_a_level_and_no_level_mixes_two()
    {
        var bench = new BenchScene(1);
        var used = new HashSet<Type>();
        for (int n = 1; n <= BenchScene.LevelCount; n++)
        {
            var kinds = Parts(bench.Level(n)).Select(p => p.GetType()).Distinct().ToList();
            // Levels without parts are skipped before the check, which would otherwise fail on a
            // count of 0.
            if (kinds.Count == 0) continue; // a tool or mechanics level
            Assert.True(kinds.Count == 1, $"{BenchScene.LevelName(n)} uses {string.Join(", ", kinds.Select(k => k.Name))}");
            used.Add(kinds[0]);
        }
        // Reflection finds the concrete behaviours, so a newly added one fails this test until
        // some level uses it.
        var all = GameAssembly.Assembly.GetTypes().Where(t => typeof(PlacementBehaviour).IsAssignableFrom(t) && !t.IsAbstract);
        Assert.Empty(all.Except(used).Select(t => t.Name));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_keeps_to_the_table_and_carries_its_own_canvas_and_timer(int n)
    {
        var bench = new BenchScene(n);
        var root = bench.Level(n);
        var canvas = root.FindChild("Canvas");
        Assert.NotNull(canvas?.GetComponent<Canvas>());

        foreach (var r in Renderers(root))
        {
            // Objects under a canvas belong to the UI and are not held to the table's limits.
            if (UiLayout.CanvasOf(r.Object) is not null) continue;
            var m = r.Transform.LocalToWorld;
            // Half the world-space width of a unit cube after scale and rotation: each local axis
            // adds half its absolute reach along world X, and ez does the same for Z. A box scaled
            // to 2 by 1 in X and Z and turned 45 degrees about Y gives (1.414 + 0.707) * 0.5,
            // about 1.06.
            float ex = (MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31)) * 0.5f;
            float ez = (MathF.Abs(m.M13) + MathF.Abs(m.M23) + MathF.Abs(m.M33)) * 0.5f;
            var c = m.Translation;
            // The table spans -5 to 5 in X and -3 to 3 in Z; height is not checked.
            Assert.True(c.X - ex >= -5f && c.X + ex <= 5f && c.Z - ez >= -3f && c.Z + ez <= 3f,
                $"{r.Object.Path} reaches x {c.X - ex:0.##}..{c.X + ex:0.##}, z {c.Z - ez:0.##}..{c.Z + ez:0.##}");
        }

        var timer = canvas!.GetComponentInChildren<TimeScript>();
        // A timer is optional, so a level without one has passed at this point.
        if (timer is null) return;
        Assert.InRange(timer.LevelTime, 10f, 90f);
        Assert.Equal(FillMethod.Horizontal, timer.TimeBar!.Fill);
        Assert.NotNull(timer.TimeText);
        // The notice must outlive the level canvas, which the game hides as soon as the level fails.
        Assert.False(timer.FailedText!.ActiveSelf);
        Assert.Null(FindAncestor(timer.FailedText, canvas));
        // The notice sits outside the canvas but must still belong to this level's root.
        Assert.Equal(PlacementContract.LevelRootOf(timer.FailedText), root);
    }

    [Theory]
    [MemberData(nameof(PlacementLevels))]
    public void Dragging_every_part_onto_its_slot_wins_the_level(int n)
    {
        var bench = new BenchScene(n);
        var root = bench.Level(n);
        bench.Step(5);
        // Set by hand so that the final check can show that winning cleared it.
        TimeScript.isGameStarted = true;
        var winBurst = root.FindChild("WinBurst")!;
        var taken = new HashSet<SceneObject>();
        // The cap stops the loop if parts stay draggable. A level with more than 12 parts would
        // leave some unplaced and fail the check after the loop.
        for (int round = 0; round < 12; round++)
        {
            // Looked up afresh each round, because a placed part loses its dragger and another
            // part may become draggable only after earlier placements.
            var part = Parts(root).FirstOrDefault(p => p.Object.GetComponent<ObjectDragger>() is not null && p.Object.GetComponent<BoxCollider>()!.Enabled);
            if (part is null) break;
            // The part's own rule picks the slot, so the test needs no table of pairs. First
            // throws if no active, unused slot accepts the part.
            var slot = Slots(root).First(s => s.ActiveInHierarchy && !taken.Contains(s) && part.Rule.Accepts(s, part.Object));
            taken.Add(slot);
            // Checked before each drag, so the win effect cannot come on while a draggable part
            // remains.
            Assert.False(winBurst.ActiveSelf, $"{root.Name} won before {part.Object.Name} was placed");
            PointerDrag.Run(bench.Loop, bench.Input, part.Object, slot.Transform.Position);
            PointerDrag.Release(bench.Loop, bench.Input);
            Assert.False(slot.ActiveSelf, $"{part.Object.Name} dragged onto {slot.Name} was not placed (it is at {part.Transform.Position})");
            Assert.Equal(slot.Transform.Position, part.Transform.Position);
        }
        // Covers parts the loop could not pick, such as one that never received a dragger.
        Assert.All(Parts(root), p => Assert.False(p.Object.GetComponent<BoxCollider>()!.Enabled, $"{p.Object.Name} left unplaced"));
        Assert.True(winBurst.ActiveSelf);
        Assert.Contains($"AllLevels/{root.Name}/Sounds/Success", bench.Loop.Played);
        Assert.False(TimeScript.isGameStarted);
    }

    private static List<PlacementBehaviour> Parts(SceneObject root)
    {
        var list = new List<PlacementBehaviour>();
        // Takes one behaviour per object, so a second one on the same object would not be seen.
        Walk(root, o => { if (o.GetComponent<PlacementBehaviour>() is { } p) list.Add(p); });
        return list;
    }

    private static List<SceneObject> Slots(SceneObject root)
    {
        var list = new List<SceneObject>();
        // A slot is recognised by its trigger collider alone, not by tag or name.
        Walk(root, o => { if (o.GetComponent<Collider>() is { IsTrigger: true }) list.Add(o); });
        return list;
    }

    private static List<MeshRenderer> Renderers(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        Walk(root, o => { if (o.GetComponent<MeshRenderer>() is { } r) list.Add(r); });
        return list;
    }

    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        // The parent is visited before its children, in child order, so the lists come out in the
        // same order each round.
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), visit);
    }

    private static SceneObject? FindAncestor(SceneObject o, SceneObject ancestor)
    {
        // The search starts at the parent, so an object does not count as its own ancestor.
        for (var cur = o.Parent; cur is not null; cur = cur.Parent)
            if (cur == ancestor) return cur;
        return null;
    }
}
