using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Input;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Placement;

namespace RepairBench.Tests.ToolLevels;

/// <summary>Levels of the game scene as a player saw them go wrong: each case is what once happened.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class LevelFaultTests : LevelPlayTest
{
    // ---- level 4: one strike is a hit or a miss, never both ------------------------------------

    /// <summary>Frames after the level's start, every other one, from <paramref name="first"/> to <paramref name="last"/>.</summary>
    private static TheoryData<int> Every2(int first, int last)
    {
        var frames = new TheoryData<int>();
        for (int f = first; f <= last; f += 2) frames.Add(f);
        return frames;
    }

    // The hammer's way out, over the nail (about frame 45) and on to the far end, and its way
    // back over the nail (about frame 200): strikes land short of the nail, on it or just past it.
    public static TheoryData<int> Strikes() => Every2(2, 250);
    // After two chances spent, at the start and at the far end of the way out.
    public static TheoryData<int> LastStrikes() => Every2(104, 250);

    private static void StepTo(LevelPlay level, long start, int frame) => level.Step((int)(start + frame - level.Game.Loop.Frame));

    [Theory]
    [MemberData(nameof(Strikes))]
    public void A_strike_anywhere_is_a_hit_or_a_miss_never_both(int frame)
    {
        var level = new LevelPlay(4);
        StepTo(level, level.Game.Loop.Frame, frame);
        level.Click("Canvas/TapButton");
        level.Step(40);
        bool missed = level.Text("Canvas/Chances/Count") != "3";
        Assert.False(missed && level.Completions == 1, $"a strike at frame {frame} cost a chance and won");
        Assert.Equal(0, level.Failures);
    }

    [Theory]
    [MemberData(nameof(LastStrikes))]
    public void A_last_strike_anywhere_ends_the_level_at_most_once_with_one_dialog(int frame)
    {
        var level = new LevelPlay(4);
        long start = level.Game.Loop.Frame;
        level.Click("Canvas/TapButton");
        StepTo(level, start, 80);
        level.Click("Canvas/TapButton");
        Assert.True(level.StepUntil(() => level.Text("Canvas/Chances/Count") == "1", 20), "the early strikes did not both miss");
        StepTo(level, start, frame);
        level.Click("Canvas/TapButton");
        level.Step(40 + LevelPlay.CompleteDelayFrames + 20);
        Assert.True(level.Completions + level.Failures <= 1, $"a last strike at frame {frame} both won and failed");
        Assert.Equal(level.Failures == 1, level.Game.Shown("GameFailDialog"));
        Assert.Equal(level.Completions == 1, level.Game.Shown("GameCompleteDialouge"));
    }

    // ---- level 5: the fan ----------------------------------------------------------------------

    [Fact]
    public void The_fan_housing_and_its_rim_do_not_share_a_top_face()
    {
        var level = new LevelPlay(5);
        float Top(string path)
        {
            var m = level.Get(path).Transform.LocalToWorld;
            return Vector3.Transform(new Vector3(0, 0.5f, 0), m).Y;
        }
        // Two faces in one plane flicker in and out of each other as the view moves.
        Assert.True(Top("Housing/Rim") - Top("Housing") > 0.004f, $"rim top {Top("Housing/Rim")}, housing top {Top("Housing")}");
    }

    /// <summary>World points spread over the top of a box or cylinder renderer.</summary>
    private static IEnumerable<Vector3> TopPoints(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 8; j++)
            {
                var p = new Vector3(i / 8f - 0.5f, 0.5f, j / 8f - 0.5f);
                if (r.Mesh == MeshKind.Cylinder && new Vector2(p.X, p.Z).Length() > 0.5f) continue;
                yield return Vector3.Transform(p, m);
            }
    }

    /// <summary>Whether the world point lies over the footprint of the renderer, above its top.</summary>
    private static bool Over(Vector3 p, MeshRenderer r)
    {
        Matrix4x4.Invert(r.Transform.LocalToWorld, out var inv);
        var local = Vector3.Transform(p, inv);
        bool inside = r.Mesh == MeshKind.Cylinder ? new Vector2(local.X, local.Z).Length() <= 0.5f : MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Z) <= 0.5f;
        return inside && local.Y > 0.5f;
    }

    [Fact]
    public void The_fan_ghosts_left_after_the_propeller_is_placed_do_not_cover_its_blades()
    {
        var level = new LevelPlay(5);
        level.DragOnto("Propeller", level.Get("PropellerSlot").Transform.Position);
        level.Release();
        Assert.False(level.Shown("PropellerSlot"));

        var blades = new[] { "Propeller/Blade1", "Propeller/Blade2", "Propeller/Blade3" }.Select(b => level.Get(b).GetComponent<MeshRenderer>()!).ToList();
        var covering = new List<string>();
        foreach (var slot in new[] { "GrilleSlot", "CapSlot" })
        {
            Assert.True(level.Shown(slot));
            foreach (var ghost in Renderers(level.Get(slot)))
                if (TopPoints(ghost).Any(p => blades.Any(b => Over(p, b)))) covering.Add(ghost.Object.Path);
        }
        Assert.Empty(covering);
    }

    private static IEnumerable<MeshRenderer> Renderers(SceneObject o)
    {
        if (o.GetComponent<MeshRenderer>() is { } r) yield return r;
        for (int i = 0; i < o.ChildCount; i++)
            foreach (var c in Renderers(o.GetChild(i))) yield return c;
    }

    // ---- level 7: a tap on a gate is a tap, not a grab ------------------------------------------

    [Fact]
    public void A_tap_on_a_gate_knob_opens_the_gate_and_leaves_the_bucket_behind_it_where_it_stands()
    {
        var level = new LevelPlay(7);
        level.Step(20);
        level.DragOnto("Bucket", level.Get("TubeLeft").Transform.Position, 30);
        level.Release();
        var bucket = level.Get("Bucket").Transform.Position;

        // Pressed on the knob and held while the pointer moves off towards the table's front.
        var at = PointerDrag.ScreenPoint(level.Game.Loop, level.Get("GateLeft/Knob").Transform.Position);
        level.Game.Input.Enqueue(InputEvent.PointerDown(at));
        level.Step();
        for (int k = 1; k <= 10; k++)
        {
            level.Game.Input.Enqueue(InputEvent.PointerMove(at + new Vector2(0, 20 * k)));
            level.Step();
        }
        level.Release();

        Assert.True(level.Get("GateLeft").GetComponent<AnimationController>()!.Enabled, "the tap missed the gate");
        Assert.Equal(bucket, level.Get("Bucket").Transform.Position);
    }

    // ---- level 16: the press on Play is not also a tap on the cutter ------------------------------

    [Fact]
    public void Pressing_Play_over_the_cutter_in_a_portrait_window_does_not_chop_the_block()
    {
        // In a tall window the cutter lies right under the Play button.
        var level = new LevelPlay(16, new FixedScreen(720, 1280));
        var play = UiLayoutCentre(level, "MainMenuUI/PlayButton");
        var cam = level.Game.Scene.MainCamera!;
        var ray = cam.ScreenPointToRay(play);
        Assert.True(level.Game.Scene.Physics.Raycast(ray.Origin, ray.Direction, 100, out var hit) && hit.Object.Name == "Cutter",
            "the cutter is no longer under Play; the case needs another place");
        level.Step(120);
        Assert.False(level.Get("Cutter").GetComponent<AnimationController>()!.Enabled);
        Assert.Equal(0, level.Completions);
    }

    private static Vector2 UiLayoutCentre(LevelPlay level, string path) =>
        RepairBench.Engine.Ui.UiLayout.Center(RepairBench.Engine.Ui.UiLayout.ScreenRect(level.Game.Get(path).GetComponent<RepairBench.Engine.Ui.UiRect>()!, level.Game.Loop.Screen));

    // ---- level 15: an empty bay does not look full ---------------------------------------------

    /// <summary>Hue in degrees and saturation, 0 to 1.</summary>
    private static (float Hue, float Saturation) HueOf(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        if (d <= 0) return (0, 0);
        float h = max == c.R ? (c.G - c.B) / d % 6 : max == c.G ? (c.B - c.R) / d + 2 : (c.R - c.G) / d + 4;
        return ((h * 60 + 360) % 360, d / max);
    }

    [Fact]
    public void The_battery_bays_ghosts_do_not_share_the_green_of_the_cells()
    {
        var level = new LevelPlay(15);
        var (cellHue, _) = HueOf(level.Get("Cell1").GetComponent<MeshRenderer>()!.Material.Color);
        for (int i = 1; i <= 4; i++)
        {
            var ghost = level.Get($"CellSlot{i}").GetComponent<MeshRenderer>()!.Material.Color;
            var (hue, saturation) = HueOf(ghost);
            float apart = MathF.Abs((hue - cellHue + 540) % 360 - 180);
            // A ghost of the cells' own hue, over the dark pack, reads as a cell already in place.
            Assert.True(saturation < 0.15f || apart > 60, $"CellSlot{i}'s ghost {ghost} has the cells' hue ({hue:0} against {cellHue:0})");
        }
    }

    // ---- colour is never the only cue ----------------------------------------------------------

    /// <summary>The shapes of an object's meshes, colour left out: kind and proportions, in its own frame.</summary>
    private static List<(MeshKind Kind, Vector3 Scale)> Shape(SceneObject o)
    {
        var list = new List<(MeshKind, Vector3)>();
        var rootScale = o.Transform.LossyScale;
        foreach (var r in Renderers(o))
        {
            var s = r.Transform.LossyScale / (r.Object == o ? Vector3.One : rootScale);
            list.Add((r.Mesh, r.Object == o ? Vector3.One : s));
        }
        return list;
    }

    private static bool SameMark(SceneObject a, SceneObject b)
    {
        List<(MeshKind Kind, float Ratio)> Marks(SceneObject o) =>
            [.. Renderers(o).Select(r => (r.Mesh, r.Transform.LossyScale.X / r.Transform.LossyScale.Z)).OrderBy(m => m.Mesh).ThenBy(m => m.Item2)];
        var ma = Marks(a);
        var mb = Marks(b);
        return ma.Count == mb.Count && ma.Zip(mb).All(p => p.First.Kind == p.Second.Kind && MathF.Abs(MathF.Log(p.First.Ratio / p.Second.Ratio)) < 0.15f);
    }

    public static TheoryData<int, string[]> LookAlikes() => new()
    {
        { 10, ["RockerBlue", "RockerOrange"] },
        { 14, ["Rotor1", "Rotor2", "Rotor3", "Rotor4"] },
        { 19, ["StickLeft", "StickRight"] },
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public void Parts_of_one_kind_differ_by_a_mark_that_their_place_on_the_device_shows_too(int n, string[] parts)
    {
        var level = new LevelPlay(n);
        var shapes = parts.Select(p => Shape(level.Get(p))).ToList();
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
                Assert.False(shapes[i].Count == shapes[j].Count && shapes[i].Zip(shapes[j]).All(p => p.First.Kind == p.Second.Kind && Vector3.Distance(p.First.Scale, p.Second.Scale) < 0.01f),
                    $"{parts[i]} and {parts[j]} differ by colour alone");

        foreach (var p in parts)
        {
            var mark = level.Get($"{p}/Mark");
            var onDevice = level.Get(n == 14 ? $"Arms/Motor{p[^1]}Mark" : $"{p}Mark");
            Assert.True(SameMark(mark, onDevice), $"{p}'s mark and the one where it goes differ");
            foreach (var other in parts.Where(o => o != p))
                Assert.False(SameMark(mark, level.Get(n == 14 ? $"Arms/Motor{other[^1]}Mark" : $"{other}Mark")), $"{p}'s mark is also {other}'s");
        }
    }
}
