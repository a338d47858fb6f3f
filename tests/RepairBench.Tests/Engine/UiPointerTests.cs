/*
 * Exercises pointer input against buttons, backdrops and draggable parts, then the layout of rects
 * and the range of an image's fill. The pointer tests build a small scene, send presses and
 * releases at screen points, step the world and read counters kept by two tiny behaviours, one for
 * drag steps and one for clicks. The layout test needs no input: it asks for screen rects on
 * several screen sizes, including a portrait one.
 */
using System.Numerics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

/// <summary>The pointer against the UI and the table, and where UI rects land on any screen.</summary>
public class UiPointerTests
{
    /// <summary>
    /// Counts one per drag step it receives, so the total tells both whether a drag began and how
    /// many steps it lasted.
    /// </summary>
    private sealed class Dragged : Behaviour, IDragStepHandler
    {
        public int Steps;
        public void DragStep() => Steps++;
    }

    private sealed class Clicks : Behaviour
    {
        public int Count;
        public void Hit() => Count++;
    }

    private static SceneObject UiElement(GameScene s, SceneObject parent, string name, Vector2 offset, Vector2 size)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.Offset = offset;
        r.Size = size;
        return o;
    }

    [Fact]
    public void A_press_on_a_button_is_the_ui_s_and_never_starts_a_drag()
    {
        var world = new TestWorld(s =>
        {
            CameraTests.SlantedCamera(s);
            var part = s.CreateObject("Part");
            part.AddComponent<RepairBench.Engine.Physics.BoxCollider>();
            part.AddComponent<Dragged>();
            var canvas = s.CreateObject("UI");
            canvas.AddComponent<Canvas>();
            var target = s.CreateObject("Target").AddComponent<Clicks>();
            // The button is made large enough to cover the part, so the same press could reach
            // either one and the test shows which wins.
            var button = UiElement(s, canvas, "Button", Vector2.Zero, new Vector2(2000, 2000)).AddComponent<Button>();
            button.OnClick = [ButtonAction.Of("hit", target.Hit)];
        });
        world.PointerDown(new Vector2(640, 360));
        // The pointer stays down for three steps, which gives a wrongly started drag time to show
        // up in the part's counter.
        world.Step(3);
        world.PointerUp(new Vector2(640, 360));
        world.Step(1);
        Assert.Equal(0, world.Get("Part").GetComponent<Dragged>()!.Steps);
        Assert.Equal(1, world.Get("Target").GetComponent<Clicks>()!.Count);
    }

    [Fact]
    public void A_press_reaches_a_draggable_part_behind_a_trigger_volume()
    {
        var world = new TestWorld(s =>
        {
            CameraTests.SlantedCamera(s);
            var part = s.CreateObject("Part");
            part.AddComponent<RepairBench.Engine.Physics.BoxCollider>();
            part.AddComponent<Dragged>();
            // A tall slot volume between the camera and the part.
            var slot = s.CreateObject("Slot");
            slot.Transform.LocalPosition = new Vector3(0, 0, 2);
            var box = slot.AddComponent<RepairBench.Engine.Physics.BoxCollider>();
            // Being a trigger is what lets the press through: the slot is the nearer hit along the
            // ray, yet the part behind it must receive the drag.
            box.IsTrigger = true;
            box.Size = new Vector3(3, 10, 1);
        });
        var cam = world.Scene.MainCamera!;
        var p = cam.WorldToScreenPoint(Vector3.Zero);
        // Guards the setup. If the plain ray did not meet the slot first, the drag below would
        // succeed without proving anything about triggers.
        Assert.True(world.Scene.Physics.Raycast(cam.ScreenPointToRay(new Vector2(p.X, p.Y)).Origin, cam.ScreenPointToRay(new Vector2(p.X, p.Y)).Direction, 100, out var first));
        Assert.Equal("Slot", first.Object.Name);
        world.PointerDown(new Vector2(p.X, p.Y));
        world.Step(2);
        // Two steps with the pointer held give two drag steps, so the drag starts in the very
        // first step after the press.
        Assert.Equal(2, world.Get("Part").GetComponent<Dragged>()!.Steps);
    }

    [Fact]
    public void A_blocking_backdrop_over_a_button_takes_the_press_and_a_release_elsewhere_cancels()
    {
        SceneObject? dim = null;
        var world = new TestWorld(s =>
        {
            var canvas = s.CreateObject("UI");
            canvas.AddComponent<Canvas>();
            var target = s.CreateObject("Target").AddComponent<Clicks>();
            UiElement(s, canvas, "Button", Vector2.Zero, new Vector2(200, 100)).AddComponent<Button>().OnClick = [ButtonAction.Of("hit", target.Hit)];
            dim = UiElement(s, canvas, "Dim", Vector2.Zero, new Vector2(1280, 720));
            // The backdrop has no button of its own; BlocksPointer alone makes it take the press.
            // It is created after the button under the same canvas.
            dim.AddComponent<Image>().BlocksPointer = true;
        });
        var clicks = world.Get("Target").GetComponent<Clicks>()!;
        world.PointerDown(new Vector2(640, 360));
        world.PointerUp(new Vector2(640, 360));
        world.Step(1);
        // The same press, release and single step do click at the end of this test, when the
        // backdrop is off, so the zero here is the backdrop's doing.
        Assert.Equal(0, clicks.Count);

        world.Get("UI/Dim").SetActive(false);
        world.PointerDown(new Vector2(640, 360));
        world.Step(1);
        // The press lands on the button but the release is far from it, and a click needs both on
        // the button.
        world.PointerUp(new Vector2(10, 10));
        world.Step(1);
        Assert.Equal(0, clicks.Count);

        // This point is 60 across and 20 down from the earlier one, still within a 200 by 100
        // button centred there.
        world.PointerDown(new Vector2(700, 380));
        world.PointerUp(new Vector2(700, 380));
        world.Step(1);
        Assert.Equal(1, clicks.Count);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 0f, 1280f, 720f)]
    [InlineData(2560, 1440, 0f, 0f, 2560f, 1440f)]
    [InlineData(720, 1280, 0f, 0f, 720f, 1280f)]
    public void Stretched_rects_fill_any_screen_and_corner_anchors_stay_in_their_corner(int w, int h, float x, float y, float rw, float rh)
    {
        var world = new TestWorld(s =>
        {
            var canvas = s.CreateObject("UI");
            canvas.AddComponent<Canvas>();
            var full = UiElement(s, canvas, "Full", Vector2.Zero, Vector2.Zero).GetComponent<UiRect>()!;
            // Anchors from zero to one with zero size and offset make the rect exactly the screen,
            // whatever its shape.
            full.AnchorMin = Vector2.Zero; full.AnchorMax = Vector2.One;
            var corner = UiElement(s, canvas, "Corner", new Vector2(-10, -10), new Vector2(100, 50)).GetComponent<UiRect>()!;
            // With anchor and pivot both at one, the offset of -10 is the gap to the right and
            // bottom edges. It is in layout units, so in pixels the gap is 10 times the scale.
            corner.AnchorMin = corner.AnchorMax = Vector2.One;
            corner.Pivot = Vector2.One;
        });
        var screen = new FixedScreen(w, h);
        var full = UiLayout.ScreenRect(world.Get("UI/Full").GetComponent<UiRect>()!, screen);
        Assert.Equal((x, y, rw, rh), (full.X, full.Y, full.Width, full.Height));
        var corner = UiLayout.ScreenRect(world.Get("UI/Corner").GetComponent<UiRect>()!, screen);
        float scale = UiLayout.Scale(screen);
        Assert.Equal(w - 10 * scale, corner.Right, 3);
        Assert.Equal(h - 10 * scale, corner.Bottom, 3);
        Assert.Equal(100 * scale, corner.Width, 3);
    }

    /// <summary>
    /// The NaN row matters because Math.Clamp hands NaN back unchanged, so a plain clamp in the
    /// setter would fail it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_stays_within_0_and_1(float set, float expected)
    {
        var img = new Image { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }
}
