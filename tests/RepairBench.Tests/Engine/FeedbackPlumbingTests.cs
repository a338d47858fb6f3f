/*
 * Checks small engine services in scenes built in code. Each test gives TestWorld a callback that
 * creates the objects, keeps them in captured locals, steps whole frames and then reads the
 * outcome from transforms, active flags, recorded clicks, the loop's cues or the pitch of a
 * source. The callback has run by the time the world is constructed, so the locals may be used
 * from then on. Times are turned into frames at 60 per second.
 */
using System.Numerics;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Input;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

/// <summary>What the feedback stands on: display poses, bursts that play again, key presses of buttons, varied pitch.</summary>
public sealed class FeedbackPlumbingTests
{
    [Fact]
    public void A_display_pose_moves_the_drawing_of_an_object_and_its_children_and_nothing_else()
    {
        SceneObject parent = null!, child = null!;
        var world = new TestWorld(s =>
        {
            parent = s.CreateObject("Parent");
            parent.Transform.LocalPosition = new Vector3(1, 0, 0);
            child = s.CreateObject("Child", parent);
            child.Transform.LocalPosition = new Vector3(0, 0, 2);
        });
        world.Step();
        var was = child.Transform.Position;
        // The version is compared later to show that a display pose does not count as a move of
        // the object.
        int version = child.Transform.Version;

        parent.Transform.SetDisplayPose(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 1), Quaternion.Identity);
        Assert.Equal(was, child.Transform.Position);
        Assert.Equal(version, child.Transform.Version);
        // The parent adds x = 1, the pose lifts by 0.5 and the child's own offset adds z = 2. The
        // doubled x scale does not show, as the child's local x is 0.
        Assert.Equal(new Vector3(1, 0.5f, 2), child.Transform.DisplayToWorld.Translation);

        // A pose set later on the parent reaches the child's drawing as well.
        parent.Transform.LocalPosition = new Vector3(3, 0, 0);
        // Only x changes, from 1 to 3: the pose stays in force on top of the new position.
        Assert.Equal(new Vector3(3, 0.5f, 2), child.Transform.DisplayToWorld.Translation);

        parent.Transform.ClearDisplayPose();
        Assert.Equal(child.Transform.LocalToWorld, child.Transform.DisplayToWorld);
        Assert.False(parent.Transform.HasDisplayPose);
    }

    [Fact]
    public void Display_poses_changed_between_draws_reach_every_descendant_drawn_later()
    {
        SceneObject top = null!, middle = null!, bottom = null!;
        var world = new TestWorld(s =>
        {
            top = s.CreateObject("Top");
            middle = s.CreateObject("Middle", top);
            bottom = s.CreateObject("Bottom", middle);
            bottom.Transform.LocalPosition = new Vector3(0, 0, 1);
        });
        world.Step();
        // Reading DisplayToWorld stands for drawing here, so which objects are read, and when, is
        // part of what is tested.
        Vector3 Drawn(SceneObject o) => o.Transform.DisplayToWorld.Translation;

        // Twice before anything is drawn: the second pose is the one drawn.
        top.Transform.SetDisplayPose(new Vector3(1, 0, 0), Vector3.One, Quaternion.Identity);
        top.Transform.SetDisplayPose(new Vector3(2, 0, 0), Vector3.One, Quaternion.Identity);
        Assert.Equal(new Vector3(2, 0, 1), Drawn(bottom));

        // Only the top drawn in between, then the top and the middle posed.
        top.Transform.SetDisplayPose(new Vector3(3, 0, 0), Vector3.One, Quaternion.Identity);
        // Only the top is read after this pose; the middle and bottom were last read under the
        // previous one. The next poses must still reach the bottom, although its ancestors are no
        // longer equally up to date.
        Assert.Equal(new Vector3(3, 0, 0), Drawn(top));
        top.Transform.SetDisplayPose(new Vector3(4, 0, 0), Vector3.One, Quaternion.Identity);
        middle.Transform.SetDisplayPose(new Vector3(0, 1, 0), Vector3.One, Quaternion.Identity);
        // Each level gives one part: x = 4 from the top's pose, y = 1 from the middle's pose and z
        // = 1 from the bottom's own position.
        Assert.Equal(new Vector3(4, 1, 1), Drawn(bottom));

        // A change of the world pose, then the poses cleared bottom up.
        middle.Transform.LocalPosition = new Vector3(0, 0, 5);
        // The middle's new z of 5 adds to the bottom's 1, while both poses stay in force.
        Assert.Equal(new Vector3(4, 1, 6), Drawn(bottom));
        middle.Transform.ClearDisplayPose();
        // Clearing the middle's pose takes away only its lift of 1; the top's shift of 4 remains.
        Assert.Equal(new Vector3(4, 0, 6), Drawn(bottom));
        top.Transform.ClearDisplayPose();
        Assert.Equal(bottom.Transform.LocalToWorld, bottom.Transform.DisplayToWorld);
    }

    public static TheoryData<string, float, bool> Bursts() => new()
    {
        // what happens to a burst that switches itself off (lifetime 0.5 s), after how long, on or off then
        { "left alone", 0.45f, true },
        { "left alone", 0.6f, false },
        { "played again at 0.3 s", 0.6f, true },
        { "played again at 0.3 s", 0.9f, false },
    };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_burst_that_switches_itself_off_plays_again_each_time_it_is_played(string what, float after, bool on)
    {
        SceneObject fx = null!;
        var world = new TestWorld(s =>
        {
            fx = s.CreateObject("Chips");
            fx.AddComponent<ParticleEffect>().Lifetime = 0.5f;
            fx.GetComponent<ParticleEffect>()!.SwitchOffWhenDone = true;
            // The burst starts switched off, so Replay has to switch the object on as well as
            // start the effect.
            fx.SetActive(false);
        });
        world.Step();
        ParticleEffect.Replay(fx);
        var effect = fx.GetComponent<ParticleEffect>()!;
        double first = effect.StartedAt;
        // Rounding keeps a product just under a whole number from losing a frame: 0.45, 0.6 and
        // 0.9 s give 27, 36 and 54 frames.
        int frames = (int)MathF.Round(after * 60);
        for (int f = 0; f < frames; f++)
        {
            // Eighteen frames are 0.3 s. Replayed then, the burst lasts until about 0.8 s, so it
            // is still on at 0.6 s and off at 0.9 s.
            if (what != "left alone" && f == 18)
            {
                ParticleEffect.Replay(fx);
                // The object is still active at this point, so a replay that merely switched it on
                // would leave the start time as it was.
                Assert.True(effect.StartedAt > first, "playing it again did not restart the burst");
            }
            world.Step();
        }
        Assert.Equal(on, fx.ActiveSelf);
    }

    public static TheoryData<string, string?> Shortcuts() => new()
    {
        // how the buttons with the Enter key stand, which one Enter presses
        { "one on the menu", "Play" },
        { "one on the menu and one on a dialog above it", "Next" },
        { "one on the menu under a modal dialog without one", null },
        { "one on the menu, switched off", null },
    };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void A_key_presses_the_topmost_button_that_has_it_through_the_click_path(string how, string? pressed)
    {
        var clicks = new List<string>();
        var click = new SoundClip { Name = "click" };
        var world = new TestWorld(s =>
        {
            // Gives each button a canvas of its own, so that sort order and modality can be set
            // per button. The click records the button's name, which shows who was pressed.
            Button Make(string name, int order, bool modal)
            {
                var canvas = s.CreateObject(name + "Canvas");
                var c = canvas.AddComponent<Canvas>();
                c.SortOrder = order;
                c.Modal = modal;
                var o = s.CreateObject(name, canvas);
                o.AddComponent<UiRect>();
                var b = o.AddComponent<Button>();
                b.PressSound = click;
                b.OnClick = [ButtonAction.Of(name, () => clicks.Add(name))];
                return b;
            }
            var play = Make("Play", 1, false);
            play.Shortcut = Key.Enter;
            // The setup is chosen by phrases in the description, so rewording a row in Shortcuts
            // can silently change what it tests.
            if (how.Contains("a dialog above", StringComparison.Ordinal)) Make("Next", 20, true).Shortcut = Key.Enter;
            // This button gets no shortcut: its modal canvas alone must keep Enter from reaching
            // Play below.
            if (how.Contains("modal dialog without", StringComparison.Ordinal)) Make("Stay", 40, true);
            if (how.Contains("switched off", StringComparison.Ordinal)) play.Interactable = false;
        });
        world.Step();
        world.Input.Enqueue(InputEvent.KeyPress(Key.Enter));
        world.Step();
        Assert.Equal(pressed is null ? [] : [pressed], clicks);
        // The press sound must be cued once with a click, and not at all when no button takes the
        // key.
        Assert.Equal(pressed is null ? [] : ["click"], world.Loop.Cues);
        if (pressed is not null) Assert.True(world.Get($"{pressed}Canvas/{pressed}").GetComponent<Button>()!.LooksPressed);
    }

    [Fact]
    public void Plays_of_a_climbing_sound_in_quick_succession_rise_and_a_pause_starts_the_run_again()
    {
        var pop = new SoundClip { Name = "pop" };
        SoundSource a = null!, b = null!;
        var world = new TestWorld(s =>
        {
            a = s.CreateObject("BallA").AddComponent<SoundSource>();
            b = s.CreateObject("BallB").AddComponent<SoundSource>();
            // Jitter is off so that the climb alone sets the pitch and exact values can be
            // expected.
            foreach (var src in new[] { a, b }) { src.Clip = pop; src.PitchJitter = 0f; src.PitchClimb = 0.05f; }
        });
        var pitches = new List<float>();
        // Each wait is in frames before the play. Thirty frames (0.5 s) continue the run and 120
        // (2 s) end it. The climb goes on from one source to the other, so two sources with the
        // same clip share a run.
        foreach (var (source, wait) in new[] { (a, 1), (b, 30), (a, 30), (b, 120), (a, 30) })
        {
            world.Step(wait);
            source.Play();
            pitches.Add(source.Pitch);
        }
        // Within a run the pitch is 1 + 0.05 × the plays before it: 1, 1.05, 1.1, then 1 again
        // after the pause.
        Assert.Equal([1f, 1.05f, 1.1f, 1f, 1.05f], pitches, (x, y) => MathF.Abs(x - y) < 1e-5f);
    }

    [Fact]
    public void A_repeated_sound_strays_in_pitch_within_its_bounds_the_same_way_for_the_same_seed()
    {
        float[] Pitches(ulong seed)
        {
            SoundSource src = null!;
            // A new world for each call starts the random sequence afresh, so equal seeds must
            // give equal pitches, bit for bit.
            var world = new TestWorld(s => src = s.CreateObject("Hit").AddComponent<SoundSource>(), seed: seed);
            world.Step();
            var p = new float[12];
            for (int i = 0; i < p.Length; i++) { src.Play(); p[i] = src.Pitch; }
            return p;
        }
        var a = Pitches(7);
        Assert.Equal(a, Pitches(7));
        Assert.All(a, p => Assert.InRange(p, 0.94f, 1.06f));
        // More than 6 different values among 12 rules out a pitch that is constant or flips
        // between a few values.
        Assert.True(a.Distinct().Count() > 6, "the pitch hardly varies");
    }
}
