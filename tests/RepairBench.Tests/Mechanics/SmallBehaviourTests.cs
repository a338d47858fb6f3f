/*
 * Exercises small, unrelated behaviours: dragging an object, slow motion, hiding a hint, filling a
 * dialog at random and taking numbered screenshots. Each test builds a TestWorld, runs a first
 * step, then drives the component by input or a direct call and reads the result from the scene,
 * the clock or the recorded captures. AddCamera serves the drag test, while CompleteDialog and
 * Shown set up and read the dialog for two others. The screenshot test also keeps a settings file
 * on disk, which its two worlds share one after the other.
 */
using System.Numerics;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;
using RepairBench.Game.Mechanics;
using RepairBench.Tests.Support;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Mechanics;

public sealed class SmallBehaviourTests
{
    /// <summary>A camera at (0, 10, 10) looking down at the origin at 45 degrees.</summary>
    private static Camera AddCamera(GameScene s)
    {
        var camera = s.CreateObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 10, 10);
        // The negative turn about x tips the view downwards; from equal height and distance, 45
        // degrees aims it at the origin.
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 4);
        return camera.AddComponent<Camera>();
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(100f, 650f)]
    [InlineData(1200f, 40f)]
    public void A_dragged_object_follows_the_point_under_the_pointer_at_its_own_depth_and_keeps_its_height(float x, float y)
    {
        var world = new TestWorld(s =>
        {
            AddCamera(s);
            var crate = s.CreateCube("Crate");
            crate.Transform.LocalPosition = new Vector3(1, 2, -1);
            crate.AddComponent<MovementController>();
        });
        world.Step(1);
        var crate = world.Get("Crate");
        var camera = world.Get("Camera").GetComponent<Camera>()!;
        var start = camera.WorldToScreenPoint(crate.Transform.Position);
        // Taken once, before the press. The drag keeps using this depth, although holding the
        // height fixed changes the crate's real distance from the camera as it moves.
        float depth = start.Z;

        // Pressed on its centre, it stays put.
        world.PointerDown(new Vector2(start.X, start.Y));
        world.Step(2);
        // The height is never recalculated, so it must match exactly, while x and z go to the
        // screen and back and may lose a little precision.
        Assert.Equal(2f, crate.Transform.Position.Y);
        Assert.Equal(1f, crate.Transform.Position.X, 1e-4f);
        Assert.Equal(-1f, crate.Transform.Position.Z, 1e-4f);

        world.PointerMove(new Vector2(x, y));
        world.Step(1);

        // Only x and z of this point are expected on the crate; its y is ignored because the
        // height is kept.
        var under = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
        Assert.Equal(2f, crate.Transform.Position.Y);
        Assert.Equal(under.X, crate.Transform.Position.X, 1e-4f);
        Assert.Equal(under.Z, crate.Transform.Position.Z, 1e-4f);
    }

    [Fact]
    public void Slow_motion_runs_scaled_time_at_a_quarter_until_switched_off()
    {
        // At 64 frames a second a frame lasts 1/64 s, which binary floating point holds exactly,
        // so 64 steps add up to one second without drift: 0.25 scaled seconds in slow motion and
        // 1.0 after it.
        var world = new TestWorld(s => s.CreateObject("Toggle").AddComponent<SlowmoToggler>(), fps: 64);
        world.Step(1);
        var toggle = world.Get("Toggle").GetComponent<SlowmoToggler>()!;
        var time = world.Loop.Time;

        toggle.Slowmo(true);
        double before = time.Time;
        world.Step(64);
        Assert.Equal(0.25, time.Time - before, 1e-6);

        toggle.Slowmo(false);
        before = time.Time;
        world.Step(64);
        Assert.Equal(1.0, time.Time - before, 1e-6);
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void TextOff_hides_its_own_object_and_what_is_under_it()
    {
        var world = new TestWorld(s =>
        {
            var hint = s.CreateObject("Hint");
            hint.AddComponent<TextOffScript>();
            s.CreateObject("Label", hint);
        });
        world.Step(1);
        world.Get("Hint").GetComponent<TextOffScript>()!.textOff();
        Assert.False(world.Get("Hint").ActiveSelf);
        // The label is never switched off itself; it goes inactive because its parent is.
        Assert.False(world.Get("Hint/Label").ActiveInHierarchy);
    }

    /// <summary>
    /// Builds the dialog with its choices set before the first step, since the component draws from
    /// them in that step. The text "authored" is a marker that shows whether the label was
    /// overwritten, and the seed makes the draw repeatable.
    /// </summary>
    private static TestWorld CompleteDialog(string[] texts, Sprite[] emojis, ulong seed)
    {
        var world = new TestWorld(s =>
        {
            var dialog = s.CreateObject("Dialog");
            var pick = dialog.AddComponent<DifferentEmojisAndText>();
            pick.CompleteText = s.CreateObject("Text", dialog).AddComponent<TextLabel>();
            pick.CompleteText.Text = "authored";
            pick.CompleteImg = s.CreateObject("Emoji", dialog).AddComponent<Image>();
            pick.RandomText = texts;
            pick.Emojis = emojis;
        }, seed: seed);
        world.Step(1);
        return world;
    }

    private static (string Text, Sprite? Emoji) Shown(TestWorld world) =>
        (world.Get("Dialog/Text").GetComponent<TextLabel>()!.Text, world.Get("Dialog/Emoji").GetComponent<Image>()!.Sprite);

    [Fact]
    public void The_complete_dialog_gets_a_message_and_an_emoji_drawn_independently_once_per_load()
    {
        var smile = new Sprite { Name = "smile" };
        var star = new Sprite { Name = "star" };
        // With one choice of each kind the outcome is certain whatever the seed.
        Assert.Equal(("Great!", smile), Shown(CompleteDialog(["Great!"], [smile], seed: 7)));

        // Two texts and two emojis give four pairs. Were both picked by one shared draw, only two
        // pairs could turn up; with independent draws, 40 seeds have ample room to show all four.
        var pairs = new HashSet<(string, Sprite?)>();
        for (ulong seed = 1; seed <= 40; seed++)
        {
            var world = CompleteDialog(["Great!", "Well done!"], [smile, star], seed);
            var first = Shown(world);
            pairs.Add(first);
            // Showing the dialog again within the load keeps the pair.
            world.Get("Dialog").SetActive(false);
            // Switching the object back on must not draw again, so the pair is compared after a
            // further step.
            world.Get("Dialog").SetActive(true);
            world.Step(1);
            Assert.Equal(first, Shown(world));
        }
        Assert.Equal(4, pairs.Count);
    }

    [Fact]
    public void Empty_choices_leave_the_dialog_as_authored()
    {
        // There is nothing to pick from an empty array, so the label keeps its marker text and the
        // image still has no sprite.
        Assert.Equal(("authored", null), Shown(CompleteDialog([], [], seed: 1)));
    }

    [Fact]
    public void Screenshots_are_numbered_on_from_the_stored_number_across_restarts()
    {
        var dir = Directory.CreateTempSubdirectory("rb-shots-").FullName;
        var file = Path.Combine(dir, "settings.json");
        try
        {
            // Each app run opens the store from its file, as a restart does.
            TestWorld App(int? resolution = null) => new(s =>
            {
                // Created first, so it is Roots[0] on the next line. It stands on the z axis in
                // front of the rig at the origin, which lets a press at (640, 360) land on the
                // rig.
                s.CreateObject("Camera").Transform.LocalPosition = new Vector3(0, 0, 5);
                s.Roots[0].AddComponent<Camera>();
                var shot = s.CreateCube("Rig").AddComponent<ScreenShotScript>();
                // Left unset, the component's own resolution applies, which the first capture
                // shows to be 2.
                if (resolution is int r) shot.resolutionX = r;
            }, settings: SettingsStore.Open(file, new DebugLog()));

            var first = App();
            first.Step(1);
            // A press on the object takes no picture.
            first.PointerDown(new Vector2(640, 360));
            first.Step(1);
            // Nothing on the object takes drags, so the press grabs nothing.
            Assert.Null(first.Loop.DragTarget);
            first.PointerUp(new Vector2(640, 360));
            first.Step(1);
            Assert.Empty(first.Platform.Captures);

            first.Key(Key.F);
            first.Step(1);
            Assert.Equal([("Image1.png", 2)], first.Platform.Captures);
            Assert.Equal(["meknvlkefnvldknv"], Reports.Infos(first));

            // The first run stored 1, so a new world reading the same file goes on with Image2 and
            // Image3. The G press between them adds no capture.
            var second = App(resolution: 3);
            second.Step(1);
            second.Key(Key.F);
            second.Step(1);
            second.Key(Key.G);
            second.Step(1);
            second.Key(Key.F);
            second.Step(1);
            Assert.Equal([("Image2.png", 3), ("Image3.png", 3)], second.Platform.Captures);
            // Reopening the file proves the last number reached the disk and was not merely held
            // by the running store.
            Assert.Equal(3, SettingsStore.Open(file, new DebugLog()).GetInt("ImageName", 0));
        }
        finally
        {
            // Runs even when an assertion fails, so the temporary directory is not left behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}
