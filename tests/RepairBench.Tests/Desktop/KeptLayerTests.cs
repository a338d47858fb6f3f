/*
 * Checks when KeptLayer decides to draw everything, build a layer from the items that stand still,
 * or reuse that layer. The tests feed Plan one frame of items after another and compare its
 * answers. A layer instance remembers earlier frames, so the order of calls is part of each test
 * and a later Play continues where the last one stopped. Valid and Kept are then read to see
 * whether a layer exists and which item indices it holds.
 */
using System.Numerics;
using Raylib_cs;
using RepairBench.Desktop;
using Item = RepairBench.Desktop.SceneRenderer.Item;
using Use = RepairBench.Desktop.KeptLayer.Use;

namespace RepairBench.Tests.Desktop;

public class KeptLayerTests
{
    /// <summary>
    /// Each call builds a new key with the same values, so an unchanged view has to be recognised
    /// by value.
    /// </summary>
    private static KeptLayer.Key Key() => new()
    {
        Width = 1280,
        Height = 720,
        View = new Camera3D(new Vector3(0, 5, 8), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective),
        Near = 0.1f,
        Far = 100f,
        Sky = new Vector3(0.5f, 0.6f, 0.7f),
        ShadowsOn = 1,
        LightCentre = new Vector3(0, 0.5f, 0),
        LightRadius = 4,
    };

    /// <summary>
    /// Only the position varies, so a difference between two boxes means movement. The transpose
    /// puts the translation in the fourth column, where System.Numerics keeps it in the fourth row.
    /// </summary>
    private static Item Box(float x, float y = 0) => new()
    {
        Model = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, y, 0)),
        Mesh = 0,
        Tint = new Raylib_cs.Color(200, 150, 100, 255),
        Surface = new Vector4(0, 0, 0, 0.4f),
        Casts = true,
    };

    // A table of four boxes, the one at index 2 lifted by this much.
    private static Item[] Scene(float lift) => [Box(0), Box(1), Box(2, lift), Box(3)];

    private static Use[] Play(KeptLayer layer, params Item[][] frames)
    {
        var uses = new Use[frames.Length];
        for (int i = 0; i < frames.Length; i++) uses[i] = layer.Plan(Key(), frames[i], allowed: true);
        return uses;
    }

    [Fact]
    public void A_layer_is_made_of_the_items_that_held_still_and_used_while_only_the_others_move()
    {
        var layer = new KeptLayer();
        // Box 2 moves on every frame; the rest stand still from the first.
        var uses = Play(layer, Scene(0.1f), Scene(0.2f), Scene(0.3f), Scene(0.4f), Scene(0.5f));
        // Boxes 0, 1 and 3 are unchanged on the second frame, yet the layer is only built on the
        // third, when they have held still twice in a row.
        Assert.Equal([Use.Draw, Use.Draw, Use.Build, Use.Layer, Use.Layer], uses);
        Assert.True(layer.Kept(0) && layer.Kept(1) && layer.Kept(3));
        Assert.False(layer.Kept(2));
    }

    public static TheoryData<string> Breaks() =>
    [
        "one box more", "one box fewer", "the camera", "the window's size", "the light's view",
        "shadows off", "the sky", "not allowed",
    ];

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_change_to_a_kept_item_or_the_view_drops_the_layer_and_draws_in_full(string change)
    {
        var layer = new KeptLayer();
        // Four frames bring the layer into use. A fifth that only lifts box 2 would still answer
        // Layer, so a Draw below comes from the one change made in the switch.
        Play(layer, Scene(0.1f), Scene(0.2f), Scene(0.3f), Scene(0.4f));
        Assert.True(layer.Valid);
        var key = Key();
        var items = Scene(0.5f);
        bool allowed = true;
        // A name in Breaks with no case here changes nothing, and the test then fails because Plan
        // goes on using the layer.
        switch (change)
        {
            case "one box more": items = [.. items, Box(4)]; break;
            case "one box fewer": items = items[..3]; break;
            case "the camera": key.View.Position.X += 0.001f; break;
            case "the window's size": key.Width = 900; break;
            case "the light's view": key.LightRadius = 5; break;
            case "shadows off": key.ShadowsOn = 0; break;
            case "the sky": key.Sky.Z = 0.71f; break;
            // The only case that leaves both items and key alone: the caller's refusal is enough
            // to drop the layer.
            case "not allowed": allowed = false; break;
        }
        Assert.Equal(Use.Draw, layer.Plan(in key, items, allowed));
        Assert.False(layer.Valid);
    }

    [Fact]
    public void A_new_layer_is_made_once_the_new_set_holds_and_moved_items_that_come_to_rest_join_it()
    {
        var layer = new KeptLayer();
        // Three frames end on the Build, with boxes 0, 1 and 3 in the layer.
        Play(layer, Scene(0.1f), Scene(0.2f), Scene(0.3f));
        // Box 1 is picked up and moves; box 2 stops where it is. The layer drops box 1 at once:
        // the items that held still make the new one.
        Item[] Lifted(float b) { var s = Scene(0.4f); s[1] = Box(1, b); return s; }
        var uses = Play(layer, Lifted(0.1f), Lifted(0.2f), Lifted(0.3f), Lifted(0.4f));
        // The first frame moves box 1 out of the layer and box 2 from 0.3 to 0.4. Boxes 0 and 3
        // already have a still history, so the rebuild needs no Draw frames first.
        Assert.Equal([Use.Build, Use.Layer, Use.Layer, Use.Layer], uses);
        Assert.True(layer.Kept(0) && layer.Kept(3));
        // Box 2 has stayed at 0.4 since the first of these frames but has not rested long enough
        // to join.
        Assert.False(layer.Kept(1) || layer.Kept(2));

        // Box 1 is put down: once box 2 has been still for RestFrames, a new layer takes both in.
        var rest = new List<Use>();
        // The first pass still moves box 1, from 0.4 to 0.5; the remaining RestFrames + 2 passes
        // leave everything unchanged.
        for (int f = 0; f < KeptLayer.RestFrames + 3; f++) rest.Add(layer.Plan(Key(), Lifted(0.5f), true));
        // Exactly one Build: both boxes enter in the same rebuild, not one after the other.
        Assert.Single(rest, Use.Build);
        Assert.True(layer.Kept(1) && layer.Kept(2));
        Assert.Equal(Use.Layer, rest[^1]);
    }

    [Fact]
    public void Nothing_is_built_while_nothing_holds_still_or_the_view_itself_moves()
    {
        var layer = new KeptLayer();
        for (int f = 0; f < 6; f++)
            Assert.Equal(Use.Draw, layer.Plan(Key(), [Box(f), Box(f + 0.5f)], true));
        // Everything still, but the camera moves on every frame (a shake).
        for (int f = 0; f < 6; f++)
        {
            var key = Key();
            // The offset is added to a fresh key, so the height runs 5, 5.01, 5.02 and no two
            // consecutive views match.
            key.View.Position.Y += f * 0.01f;
            Assert.Equal(Use.Draw, layer.Plan(in key, Scene(0), true));
        }
    }

    [Fact]
    public void Forgetting_drops_the_layer_and_planning_allocates_nothing_once_sized()
    {
        var layer = new KeptLayer();
        Play(layer, Scene(0.1f), Scene(0.2f), Scene(0.3f));
        layer.Forget();
        Assert.False(layer.Valid);
        // The frames are made beforehand so that their arrays stay out of the measured
        // allocations.
        var frames = new Item[20][];
        for (int f = 0; f < frames.Length; f++) frames[f] = Scene(f * 0.1f);
        var key = Key();
        // This call may size the layer's buffers; counting starts after it.
        layer.Plan(in key, frames[0], true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 1; f < frames.Length; f++) layer.Plan(in key, frames[f], true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A layer exists again after Forget, so the zero above was not reached by merely drawing
        // in full every time.
        Assert.True(layer.Valid);
    }
}
