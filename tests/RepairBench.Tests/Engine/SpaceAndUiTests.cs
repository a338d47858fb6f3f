/*
 * Checks the scene layer on small worlds: a callback given to TestWorld creates the objects, then
 * the test moves the pointer, advances steps and reads the state. SpaceAndUiTests covers poses,
 * angles, camera conversions, layout and random numbers, and who receives a press when buttons,
 * backdrops, trigger volumes and draggable parts overlap. SceneObjectTests covers copying
 * templates, finding children and behaviours, and removing them. Pointer calls take effect in a
 * later Step, so results are read only after one.
 */
using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

public class SpaceAndUiTests
{
    /// <summary>
    /// Compares by distance, since rotations and projections leave small float errors that an exact
    /// comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_follows_the_parent_and_converts_both_ways()
    {
        var world = new TestWorld(s =>
        {
            var parent = s.CreateObject("P");
            parent.Transform.LocalPosition = new Vector3(1, 0, 0);
            parent.Transform.LocalRotation = EulerMath.FromEulerDegrees(new Vector3(0, 90, 0));
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            s.CreateObject("C", parent).Transform.LocalPosition = new Vector3(0, 0, 1);
        });
        var c = world.Get("P/C").Transform;
        // Yaw 90 turns +z into +x; scale 2 doubles the offset.
        Near(new Vector3(3, 0, 0), c.Position);
        // Setting the world position must undo the parent's pose: (1, 4, 0) minus (1, 0, 0) is (0,
        // 4, 0), and halving for the scale gives (0, 2, 0). The yaw leaves the y axis alone.
        c.Position = new Vector3(1, 4, 0);
        Near(new Vector3(0, 2, 0), c.LocalPosition);
        Near(new Vector3(5, 5, 5), c.InverseTransformPoint(c.TransformPoint(new Vector3(5, 5, 5))));
        // The child keeps its local (0, 2, 0) when the parent moves, so its world position has to
        // be worked out anew: doubled, and now measured from the origin.
        world.Get("P").Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 4, 0), c.Position);
    }

    [Fact]
    public void Rotate_turns_about_the_object_own_axes()
    {
        var world = new TestWorld(s => s.CreateObject("A").Transform.LocalRotation = EulerMath.FromEulerDegrees(new Vector3(0, 90, 0)));
        var t = world.Get("A").Transform;
        t.Rotate(new Vector3(90, 0, 0));
        // After yawing 90, the object's own x axis is world -z; pitching about it swings its up towards world +x.
        Near(new Vector3(0, 0, -1), t.Right);
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, t.Rotation));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(-55f, 0f, 0f)]
    [InlineData(10f, -120f, 170f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEulerDegrees(new Vector3(x, y, z));
        var back = EulerMath.FromEulerDegrees(EulerMath.ToEulerDegrees(q));
        // Rotations are compared instead of angles because several angle triples can describe the
        // same one. The absolute value is needed since q and -q are also the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    /// <summary>
    /// Looks down at the origin from above. With 9 / tan 55° being about 6.3, the view axis meets
    /// the ground near z = -0.3, so a part at the origin lies close to the middle of the screen.
    /// </summary>
    private static Camera SlantedCamera(GameScene s)
    {
        var o = s.CreateObject("Cam");
        o.Transform.LocalPosition = new Vector3(0, 9, 6);
        o.Transform.LocalEulerAngles = new Vector3(-55, 0, 0);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void Camera_screen_conversions_round_trip_with_depth()
    {
        var world = new TestWorld(s => SlantedCamera(s));
        var cam = world.Scene.MainCamera!;
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-4, 0.5f, 2), new Vector3(3, 1, -2) })
        {
            // Z carries the depth in front of the camera. Without it a screen point would stand
            // for a whole ray and could not be turned back into one position.
            var screen = cam.WorldToScreenPoint(p);
            Assert.True(screen.Z > 0);
            Near(p, cam.ScreenToWorldPoint(screen), 1e-3f);
        }
        // A point 5 units along the view axis must land in the middle of the 1280x720 screen with
        // a depth of exactly those 5 units.
        var centre = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 5);
        Near(new Vector3(640, 360, 5), centre, 1e-2f);
    }

    /// <summary>
    /// Counts the steps during which the object is being dragged, so zero means that no drag began.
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

    /// <summary>
    /// Adds a UI element that keeps the default anchors, which put it around the middle of the
    /// canvas. Tests that need other anchors set them afterwards.
    /// </summary>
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
            SlantedCamera(s);
            var part = s.CreateObject("Part");
            part.AddComponent<RepairBench.Engine.Physics.BoxCollider>();
            part.AddComponent<Dragged>();
            var canvas = s.CreateObject("UI");
            canvas.AddComponent<Canvas>();
            var target = s.CreateObject("Target").AddComponent<Clicks>();
            // At 2000x2000 the button covers the whole screen, so the press over the part is also
            // a press on the button.
            var button = UiElement(s, canvas, "Button", Vector2.Zero, new Vector2(2000, 2000)).AddComponent<Button>();
            button.OnClick = [ButtonAction.Of("hit", target.Hit)];
        });
        world.PointerDown(new Vector2(640, 360));
        // Holding for three steps gives a wrongly started drag time to show up in Steps before the
        // release.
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
            SlantedCamera(s);
            var part = s.CreateObject("Part");
            part.AddComponent<RepairBench.Engine.Physics.BoxCollider>();
            part.AddComponent<Dragged>();
            // A tall slot volume between the camera and the part.
            var slot = s.CreateObject("Slot");
            // The line from the camera at (0, 9, 6) to the part at the origin passes z = 2 at
            // height 3, which the box, 10 units tall, covers.
            slot.Transform.LocalPosition = new Vector3(0, 0, 2);
            var box = slot.AddComponent<RepairBench.Engine.Physics.BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(3, 10, 1);
        });
        var cam = world.Scene.MainCamera!;
        var p = cam.WorldToScreenPoint(Vector3.Zero);
        // Confirms the setup: the ray through the part really meets the slot first. Otherwise the
        // drag below would prove nothing about triggers.
        Assert.True(world.Scene.Physics.Raycast(cam.ScreenPointToRay(new Vector2(p.X, p.Y)).Origin, cam.ScreenPointToRay(new Vector2(p.X, p.Y)).Direction, 100, out var first));
        Assert.Equal("Slot", first.Object.Name);
        world.PointerDown(new Vector2(p.X, p.Y));
        world.Step(2);
        // Both steps count, so the drag begins in the very step that handles the press.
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
            // Created after the button on the same canvas, it lies over it, and at 1280x720 it
            // covers the full screen.
            dim = UiElement(s, canvas, "Dim", Vector2.Zero, new Vector2(1280, 720));
            dim.AddComponent<Image>().BlocksPointer = true;
        });
        var clicks = world.Get("Target").GetComponent<Clicks>()!;
        // Press and release both come before a single step. The last part of this test shows that
        // such a quick tap does count as a click when nothing blocks it.
        world.PointerDown(new Vector2(640, 360));
        world.PointerUp(new Vector2(640, 360));
        world.Step(1);
        Assert.Equal(0, clicks.Count);

        world.Get("UI/Dim").SetActive(false);
        world.PointerDown(new Vector2(640, 360));
        world.Step(1);
        // The release at (10, 10) is outside the button, so the press that began on it must not
        // count.
        world.PointerUp(new Vector2(10, 10));
        world.Step(1);
        Assert.Equal(0, clicks.Count);

        // The button spans x 540 to 740 and y 310 to 410, so this off-centre point is still on it.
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
            // With the anchors at opposite corners, the size is added to the span between them. A
            // size of zero therefore fills the canvas exactly.
            full.AnchorMin = Vector2.Zero; full.AnchorMax = Vector2.One;
            var corner = UiElement(s, canvas, "Corner", new Vector2(-10, -10), new Vector2(100, 50)).GetComponent<UiRect>()!;
            // Both anchors and the pivot sit at the far corner, so the offset of -10 is the gap
            // between the element's own corner and the screen's.
            corner.AnchorMin = corner.AnchorMax = Vector2.One;
            corner.Pivot = Vector2.One;
        });
        // The layout takes the screen as an argument, so one world can be measured at any size.
        var screen = new FixedScreen(w, h);
        var full = UiLayout.ScreenRect(world.Get("UI/Full").GetComponent<UiRect>()!, screen);
        Assert.Equal((x, y, rw, rh), (full.X, full.Y, full.Width, full.Height));
        var corner = UiLayout.ScreenRect(world.Get("UI/Corner").GetComponent<UiRect>()!, screen);
        float scale = UiLayout.Scale(screen);
        // Offsets and sizes scale together: with a scale of 2 at 2560x1440, the right edge is at
        // 2540 and the width is 200. The final 3 is the number of decimals compared.
        Assert.Equal(w - 10 * scale, corner.Right, 3);
        Assert.Equal(h - 10 * scale, corner.Bottom, 3);
        Assert.Equal(100 * scale, corner.Width, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_stays_within_0_and_1(float set, float expected)
    {
        var img = new Image { FillAmount = set };
        // NaN needs a case of its own because it fails both range comparisons, so an ordinary
        // clamp would let it through.
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void Random_source_is_seeded_and_keeps_its_ranges()
    {
        var a = new RandomSource(42);
        // Two sources with one seed must be drawn from in step. The calls on b whose results are
        // ignored are there for that: skipping one would shift the later numbers apart.
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            int n = a.Range(3, 7);
            Assert.Equal(n, b.Range(3, 7));
            // The integer range leaves out its upper bound, so Range(3, 7) gives 3 to 6. The float
            // check allows both ends.
            Assert.InRange(n, 3, 6);
            Assert.InRange(a.Range(-4f, 4f), -4f, 4f);
            b.Range(-4f, 4f);
            Assert.True(a.InsideUnitSphere().LengthSquared() <= 1f);
            b.InsideUnitSphere();
        }
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(5, a.Range(5, 5));
    }
}

public class SceneObjectTests
{
    /// <summary>
    /// Starts shows how often Start ran, and Value shows whether a copied behaviour takes its field
    /// values along.
    /// </summary>
    private sealed class Marker : Behaviour, IStartHandler
    {
        public int Starts;
        public int Value;
        public void Start() => Starts++;
    }

    [Fact]
    public void Spawn_copies_a_template_at_a_pose_with_no_parent_and_fresh_behaviours()
    {
        var world = new TestWorld(s =>
        {
            // Templates usually wait under an inactive holder; the copy is active at the root.
            var holder = s.CreateObject("Holder");
            holder.SetActive(false);
            var t = s.CreateObject("Burst", holder);
            t.Tag = "fx";
            t.AddComponent<Marker>().Value = 9;
            s.CreateObject("Spark", t);
        });
        // Steps once before spawning, so that a Start wrongly run on the inactive template would
        // show in the last check.
        world.Step(1);
        var template = world.Get("Holder/Burst");
        var copy = world.Scene.Spawn(template, new Vector3(1, 2, 3), EulerMath.FromEulerDegrees(new Vector3(0, 90, 0)));
        Assert.Null(copy.Parent);
        Assert.Equal("fx", copy.Tag);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.NotNull(copy.FindChild("Spark"));
        var m = copy.GetComponent<Marker>()!;
        // The copy must own a separate behaviour that still carries the template's 9. A shared one
        // would mix the state of the template and its copies.
        Assert.NotSame(template.GetComponent<Marker>(), m);
        Assert.Equal(9, m.Value);
        world.Step(1);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(1, m.Starts);
        Assert.Equal(0, template.GetComponent<Marker>()!.Starts);
    }

    [Fact]
    public void Children_are_found_by_index_and_by_name_even_when_inactive()
    {
        var world = new TestWorld(s =>
        {
            var root = s.CreateObject("Root");
            s.CreateObject("A", root).SetActive(false);
            s.CreateObject("Canvas", root).SetActive(false);
        });
        var root = world.Get("Root");
        // The index follows the order of creation, and inactive children still take up a place.
        // The lookup by name is case-sensitive, so "canvas" finds nothing.
        Assert.Equal("A", root.GetChild(0).Name);
        Assert.Same(root.GetChild(1), root.FindChild("Canvas"));
        Assert.Null(root.FindChild("canvas"));
    }

    [Fact]
    public void A_removed_behaviour_gets_no_further_steps_and_a_cube_primitive_has_mesh_and_box()
    {
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<Marker>());
        var a = world.Get("A");
        var m = a.GetComponent<Marker>()!;
        // Removed before the first step, while its Start is still due, so the step must not call
        // it any more.
        a.RemoveComponent(m);
        Assert.Null(a.GetComponent<Marker>());
        world.Step(1);
        Assert.Equal(0, m.Starts);

        var cube = world.Scene.CreateCube();
        Assert.NotNull(cube.GetComponent<MeshRenderer>());
        Assert.NotNull(cube.GetComponent<RepairBench.Engine.Physics.BoxCollider>());
        // The same instance is expected, not an equal one: a new cube shares the default material,
        // so changing that material would show on other users of it.
        Assert.Same(Material.Default, cube.GetComponent<MeshRenderer>()!.Material);
    }

    private sealed class Finder : Behaviour { }

    [Fact]
    public void The_one_behaviour_of_a_type_is_found_in_the_scene()
    {
        var world = new TestWorld(s =>
        {
            // The inactive object is created first, so finding "Shown" proves that an active one
            // is preferred to creation order.
            var hidden = s.CreateObject("Hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Finder>();
            s.CreateObject("Shown").AddComponent<Finder>();
        });
        Assert.Equal("Shown", world.Scene.FindBehaviour<Finder>()!.Object.Name);
        world.Get("Shown").Destroy();
        // The destroyed object is looked for only after a step. With no active Finder left, the
        // search falls back to the inactive one, and a type with no behaviour in the scene gives
        // null.
        world.Step(1);
        Assert.Equal("Hidden", world.Scene.FindBehaviour<Finder>()!.Object.Name);
        Assert.Null(world.Scene.FindBehaviour<Marker>());
    }
}
