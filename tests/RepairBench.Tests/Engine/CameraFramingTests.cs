/*
 * Tests framing at two levels. The theory calls CameraPose.Framing directly and projects the box's
 * corners to see that they stay inside the free area and touch it on one axis. The other tests run
 * a GameLoop on a one-camera scene and check when the camera is moved: after a change of screen
 * shape, at once when given a new box, and not at all without one.
 */
using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Tests.Engine;

/// <summary>A camera that keeps a box of the world in view, whatever the shape of the screen.</summary>
public sealed class CameraFramingTests
{
    private static readonly Quaternion Slant = EulerMath.FromEulerDegrees(new Vector3(-55, 0, 0));
    /// <summary>
    /// Margins in the canvas's reference units, not two points: BottomRight is measured inwards
    /// from the bottom right corner of the screen.
    /// </summary>
    private static readonly Vector2 TopLeft = new(40, 140), BottomRight = new(290, 150);

    /// <summary>
    /// Width, height, then the box as its minimum x, y, z followed by its maximum x, y, z.
    /// </summary>
    public static TheoryData<int, int, float[]> Shapes() => new()
    {
        { 1280, 720, [-4, 0, -2, 4, 0.5f, 2] },
        { 720, 1280, [-4, 0, -2, 4, 0.5f, 2] },
        { 800, 450, [-4, 0, -2, 4, 0.5f, 2] },
        // A tall box in a very wide window, and a box off the table's centre in a very tall one.
        { 2400, 500, [-1, 0, -1, 1, 4, 1] },
        { 400, 1600, [2, 0, 1, 5, 1, 3] },
    };

    private static (Vector3 Min, Vector3 Max) Box(float[] b) => (new(b[0], b[1], b[2]), new(b[3], b[4], b[5]));

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_box_fills_the_free_area_as_tightly_as_it_can(int width, int height, float[] box)
    {
        var (min, max) = Box(box);
        var pose = new CameraPose(new Vector3(0, 9, 6), Slant, 50, width, height).Framing(min, max, TopLeft, BottomRight);
        // Framing may move the camera but must not turn it.
        Assert.Equal(Slant, pose.Rotation);

        // The smaller ratio scales the margins, so they shrink with whichever screen side is
        // tighter.
        float ui = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);
        float left = TopLeft.X * ui, top = TopLeft.Y * ui, right = width - BottomRight.X * ui, bottom = height - BottomRight.Y * ui;
        // Start at the opposite extremes so that the first corner replaces all four.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // The three low bits of i pick minimum or maximum per axis: i = 5 is binary 101, giving
        // max.X, min.Y, max.Z.
        for (int i = 0; i < 8; i++)
        {
            var p = pose.WorldToScreen(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            Assert.True(p.Z > pose.Near, "a corner is behind the camera");
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        const float px = 0.5f;
        Assert.InRange(x0, left - px, right + px);
        Assert.InRange(x1, left - px, right + px);
        Assert.InRange(y0, top - px, bottom + px);
        Assert.InRange(y1, top - px, bottom + px);
        // Tight: the box meets both edges of one axis.
        bool fillsAcross = MathF.Abs(x0 - left) < px && MathF.Abs(x1 - right) < px;
        // One axis is enough, because the box and the free area seldom have the same proportions;
        // the other axis then has room to spare.
        bool fillsDown = MathF.Abs(y0 - top) < px && MathF.Abs(y1 - bottom) < px;
        Assert.True(fillsAcross || fillsDown, $"box spans [{x0}, {y0}] to [{x1}, {y1}] in [{left}, {top}] to [{right}, {bottom}]");
    }

    private sealed class OneCamera(Vector3 min, Vector3 max) : ISceneFactory
    {
        public string SceneName => "framing";
        public void Build(GameScene into)
        {
            var o = into.CreateObject("Cam");
            o.Transform.LocalPosition = new Vector3(0, 9, 6);
            o.Transform.LocalRotation = Slant;
            var cam = o.AddComponent<Camera>();
            // Equal corners, as the last test passes, count as having no box.
            cam.ViewMin = min;
            cam.ViewMax = max;
        }
    }

    [Fact]
    public void The_loop_reframes_when_the_screen_changes_shape_and_before_the_frame_input()
    {
        var screen = new FixedScreen(1280, 720);
        var (min, max) = (new Vector3(-4, 0, -2), new Vector3(4, 0.5f, 2));
        var loop = new GameLoop(new OneCamera(min, max), new LoopServices { Clock = new FixedStepClock(1 / 60f), Screen = screen });
        var cam = loop.Scene.MainCamera!;

        loop.RunFrame();
        var landscape = cam.Transform.Position;
        // FramedPose is asked after the frame has moved the camera and must still give exactly the
        // position it has now, so repeated framing may not drift.
        Assert.Equal(cam.FramedPose(1280, 720).Position, landscape);

        // The loop holds this same screen object, so the next frame sees the new shape.
        screen.Width = 720;
        screen.Height = 1280;
        loop.RunFrame();
        var portrait = cam.Transform.Position;
        Assert.Equal(cam.FramedPose(720, 1280).Position, portrait);
        // A narrow screen has to stand further back to keep the box's width in view.
        Assert.True(Vector3.Distance(portrait, min) > Vector3.Distance(landscape, min));

        // A new box is framed at once, not a frame later.
        cam.Frame(new Vector3(-1, 0, -1), new Vector3(1, 0.5f, 1), Vector2.Zero, Vector2.Zero);
        // No frame runs between the two calls, so Frame itself must have moved the camera.
        Assert.Equal(cam.FramedPose(720, 1280).Position, cam.Transform.Position);
    }

    [Fact]
    public void A_camera_without_a_box_stays_where_it_was_placed()
    {
        var loop = new GameLoop(new OneCamera(Vector3.Zero, Vector3.Zero), new LoopServices { Clock = new FixedStepClock(1 / 60f), Screen = new FixedScreen(720, 1280) });
        loop.RunFrame();
        // The portrait screen differs from the landscape one used above, yet the position set in
        // Build stays.
        Assert.Equal(new Vector3(0, 9, 6), loop.Scene.MainCamera!.Transform.Position);
    }
}
