/*
 * Checks that ViewMemo recognises a 3D view identical to the one it kept and notices any listed
 * change. What is compared is a Frame of window, camera and light settings together with two item
 * arrays, opaque and clear. The helpers build the same baseline afresh on each call, so a match
 * has to come from the values and not from shared arrays. Most tests keep the baseline, alter one
 * thing and ask Same, and some also ask OpaqueInPlace how many opaque items are unchanged.
 */
using System.Numerics;
using Raylib_cs;
using RepairBench.Desktop;
using EColor = RepairBench.Engine.Rendering.Color;
using Item = RepairBench.Desktop.SceneRenderer.Item;

namespace RepairBench.Tests.Desktop;

public class ViewMemoTests
{
    private static ViewMemo.Frame Frame() => new()
    {
        Width = 1280,
        Height = 720,
        HasCamera = true,
        Background = new EColor(0.2f, 0.3f, 0.4f, 1f),
        View = new Camera3D(new Vector3(0, 5, 8), Vector3.Zero, Vector3.UnitY, 45, CameraProjection.Perspective),
        Near = 0.1f,
        Far = 100f,
        ShadowsOn = true,
        LightVP = Matrix4x4.CreateOrthographic(8, 8, 1, 30),
        ShadowBias = 0.001f,
    };

    /// <summary>
    /// CreateTranslation puts x in M41 and the transpose moves it to M14, which is why the tests
    /// below shift a box through M14. Box(2) has M14 = 2.
    /// </summary>
    private static Item Box(float x) => new()
    {
        Model = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(x, 0, 0)),
        Mesh = 0,
        Tint = new Raylib_cs.Color(200, 150, 100, 255),
        Surface = new Vector4(0, 0, 0, 0.4f),
        Finish = new Vector4(0, 1, 2, 0),
        Casts = true,
    };

    private static Item[] Table() => [Box(0), Box(1), Box(2)];

    /// <summary>
    /// One see-through item with alpha 120 that casts no shadow, for the second list.
    /// </summary>
    private static Item[] Glass() => [Box(3) with { Tint = new Raylib_cs.Color(255, 255, 255, 120), Casts = false }];

    private static ViewMemo Kept(ViewMemo.Frame frame, Item[] opaque, Item[] clear)
    {
        var memo = new ViewMemo();
        memo.Keep(in frame, opaque, clear);
        return memo;
    }

    [Fact]
    public void A_frame_is_the_same_only_once_one_is_kept_and_until_it_is_forgotten()
    {
        var memo = new ViewMemo();
        // Nothing has been kept yet, so even a full baseline cannot match.
        Assert.False(memo.Same(Frame(), Table(), Glass()));
        memo.Keep(Frame(), Table(), Glass());
        Assert.True(memo.Same(Frame(), Table(), Glass()));
        memo.Forget();
        Assert.False(memo.Same(Frame(), Table(), Glass()));
    }

    /// <summary>
    /// Each name needs a case in the switch below, whose default throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "a box moved", "zero became minus zero in a matrix", "a tint", "a mesh", "a texture", "a surface", "a finish",
        "a caster stopped casting", "one box more", "one box fewer", "the glass", "no glass", "the order of two boxes",
        "the window's width", "the window's height", "the camera", "the field of view", "the background", "the far plane",
        "shadows off", "the light's view", "the shadow bias", "the shadow map drawn again", "particles alive",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_the_view_draws_is_not_the_same(string change)
    {
        var memo = Kept(Frame(), Table(), Glass());
        // Fresh copies equal to what was kept; the switch then changes just one of the three.
        var frame = Frame();
        var opaque = Table();
        var clear = Glass();
        switch (change)
        {
            case "a box moved": opaque[1].Model.M14 += 0.001f; break;
            // M24 is 0 in a move along x, and -0f equals it as a float, so only a comparison of
            // bits sees this.
            case "zero became minus zero in a matrix": opaque[1].Model.M24 = -0f; break;
            case "a tint": opaque[2].Tint.R--; break;
            case "a mesh": opaque[0].Mesh = -1; break;
            case "a texture": opaque[0].Texture.Id = 7; break;
            case "a surface": opaque[0].Surface.W = 0.5f; break;
            case "a finish": opaque[0].Finish.Y = 0; break;
            case "a caster stopped casting": opaque[0].Casts = false; break;
            case "one box more": opaque = [.. opaque, Box(4)]; break;
            case "one box fewer": opaque = opaque[..2]; break;
            case "the glass": clear[0].Tint.A = 121; break;
            case "no glass": clear = []; break;
            // The same three boxes in another order: the comparison goes by position, not by
            // content alone.
            case "the order of two boxes": (opaque[0], opaque[1]) = (opaque[1], opaque[0]); break;
            case "the window's width": frame.Width = 1279; break;
            case "the window's height": frame.Height = 721; break;
            // Near 5 a float still tells steps of 0.0001 apart, so this tiny move really changes
            // the stored value.
            case "the camera": frame.View.Position.Y += 0.0001f; break;
            case "the field of view": frame.View.FovY = 46; break;
            case "the background": frame.Background = frame.Background with { B = 0.41f }; break;
            case "the far plane": frame.Far = 99; break;
            case "shadows off": frame.ShadowsOn = false; break;
            case "the light's view": frame.LightVP.M41 = 0.5f; break;
            case "the shadow bias": frame.ShadowBias = 0.002f; break;
            // The light and the boxes are equal here; the flag alone must rule out reuse, since
            // the shadows on screen may have changed.
            case "the shadow map drawn again": frame.MapRedrawn = true; break;
            case "particles alive": frame.Particles = true; break;
            default: throw new ArgumentException(change);
        }
        Assert.False(memo.Same(in frame, opaque, clear));
        // The boxes that did not change are still counted as in place.
        if (change is "a box moved" or "a tint" or "a mesh")
            Assert.Equal(2, memo.OpaqueInPlace(opaque));
    }

    [Fact]
    public void The_frame_after_one_with_particles_is_drawn_again_though_they_are_gone()
    {
        var withParticles = Frame();
        withParticles.Particles = true;
        var memo = Kept(withParticles, Table(), Glass());
        // The new frame has no particles and all else is equal, so the kept frame's flag alone
        // must make the answer no. Otherwise the old particles would stay on screen.
        Assert.False(memo.Same(Frame(), Table(), Glass()));
    }

    [Fact]
    public void A_long_list_is_kept_whole_and_the_kept_copy_does_not_follow_the_callers_array()
    {
        var boxes = new Item[200];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = Box(i);
        var memo = Kept(Frame(), boxes, []);
        Assert.True(memo.Same(Frame(), boxes, []));
        // Taken before the change below, so the clone still holds exactly what was kept.
        var moved = (Item[])boxes.Clone();
        // Changing the last of 200 checks the far end of the list, and that Keep did not hold on
        // to the caller's array.
        boxes[199].Model.M14 = -5;
        Assert.False(memo.Same(Frame(), boxes, []));
        Assert.True(memo.Same(Frame(), moved, []));
        // 199 of the 200 boxes still match the kept ones at their own index.
        Assert.Equal(199, memo.OpaqueInPlace(boxes));
    }
}
