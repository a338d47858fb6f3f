/*
 * Exercises the hammer level in a small scene holding a hammer on a moving path, a nail and a
 * block of wood. The constructor builds that scene anew for each test and steps it once, so the
 * scripts have started before a test acts. The first three tests hand a collider straight to the
 * hammer's trigger handler; the last builds its own world with the path at the nail's height and
 * lets physics make the contacts. Outcomes are read from the log through Reports, from the played
 * sounds and from object state.
 */
using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game.Limits;
using RepairBench.Game.Tools;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Tools;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because
/// TimeScript.isGameStarted is static and outlives a world.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class HammerTests
{
    private readonly TestWorld _world;

    public HammerTests()
    {
        _world = new TestWorld(BuildLevel, fps: 50);
        _world.Step(1);
    }

    // The hammer travels high above the nail and the wood, so contacts come only from the test.
    private static void BuildLevel(GameScene s) => BuildLevel(s, new Vector3(-3, 10, 0), new Vector3(3, 10, 0));

    /// <summary>
    /// With a path at height 0 the hammer meets the wood first and the nail second when it travels
    /// from x = -3 to 3.
    /// </summary>
    private static void BuildLevel(GameScene s, Vector3 from, Vector3 to)
    {
        var hammer = s.CreateObject("Hammer");
        hammer.AddComponent<BoxCollider>().IsTrigger = true;
        var mover = hammer.AddComponent<MovingPlatform>();
        mover.movement.startPosition = from;
        mover.movement.endPosition = to;
        var script = hammer.AddComponent<HammerScript>();
        script.HammerAnimator = hammer.AddComponent<AnimationController>();
        script.hitSound = s.CreateObject("HitSound", hammer).AddComponent<SoundSource>();
        script.NailhitSound = s.CreateObject("NailSound", hammer).AddComponent<SoundSource>();
        script.woodHitParticle = Inactive(s, "WoodHit");
        script.winParticle = Inactive(s, "Win");

        var nail = s.CreateObject("Nail");
        nail.Tag = "nail";
        // The box is 0.2 wide, so the face turned to the approaching hammer is at x = 1.4.
        nail.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        nail.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1, 0.2f);
        // Gravity starts off so that a nail hit shows itself by switching it on.
        nail.AddComponent<RigidBody>().UseGravity = false;
        var wood = s.CreateObject("Wood");
        wood.Transform.LocalPosition = new Vector3(-1.5f, 0, 0);
        // Spans x = -1.75 to -1.25, well clear of the nail, so the two contacts cannot fall in the
        // same step.
        wood.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 2);
    }

    private static SceneObject Inactive(GameScene s, string name)
    {
        var o = s.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    private HammerScript Hammer => _world.Get("Hammer").GetComponent<HammerScript>()!;
    private bool Striking => Hammer.HammerAnimator.GetBool("ishammer");
    private Collider ColliderOf(string name) => _world.Get(name).GetComponent<Collider>()!;
    /// <summary>
    /// Compares whole info lines, so the error lines that Reports counts are left out.
    /// </summary>
    private int LinesOf(string text) => Reports.Infos(_world).Count(l => l == text);

    [Fact]
    public void Taps_strike_while_the_nail_is_in_play_and_the_animation_end_clears_the_strike()
    {
        Hammer.TapHammer();
        Hammer.TapHammer();
        Assert.True(Striking);
        Hammer.hammerAnimFalse();
        Assert.False(Striking);

        Hammer.TriggerEntered(ColliderOf("Nail"));
        Hammer.TapHammer();
        Assert.False(Striking);
    }

    [Fact]
    public void A_nail_hit_drops_the_nail_freezes_the_hammer_and_completes_once()
    {
        TimeScript.isGameStarted = true;
        _world.Step(10);
        var hammer = _world.Get("Hammer").Transform;
        var where = hammer.LocalPosition;
        Assert.NotEqual(new Vector3(-3, 10, 0), where);

        // The world is not stepped between this call and the checks below, so they show what the
        // handler does at once.
        Hammer.TriggerEntered(ColliderOf("Nail"));

        // One nail entry writes the line twice, whereas a wood entry writes it once; the two later
        // entries below therefore bring the total to 4, not 6.
        Assert.Equal(2, LinesOf("Nail Hit"));
        Assert.True(_world.Get("Nail").GetComponent<RigidBody>()!.UseGravity);
        Assert.Equal(["Hammer/NailSound"], _world.Audio.Played);
        Assert.True(_world.Get("Win").ActiveSelf);
        Assert.False(_world.Get("WoodHit").ActiveSelf);
        Assert.Equal(1, Reports.Completions(_world));
        Assert.Equal(0, Reports.Misses(_world));
        Assert.True(TimeScript.isGameStarted);

        // Two seconds at 50 frames per second, long enough for a hammer that was still moving to
        // leave this spot.
        _world.Step(100);
        Assert.Equal(where, hammer.LocalPosition);

        // Later entries only write the line.
        Hammer.TriggerEntered(ColliderOf("Wood"));
        Hammer.TriggerEntered(ColliderOf("Nail"));
        Assert.Equal(4, LinesOf("Nail Hit"));
        Assert.Single(_world.Audio.Played);
        Assert.Equal(1, Reports.Completions(_world));
        Assert.Equal(0, Reports.Misses(_world));
    }

    [Fact]
    public void Every_miss_costs_a_chance_and_leaves_the_nail_in_play()
    {
        for (int i = 0; i < 3; i++) Hammer.TriggerEntered(ColliderOf("Wood"));

        Assert.Equal(3, LinesOf("Nail Hit"));
        Assert.Equal(3, Reports.Misses(_world));
        Assert.Equal(["Hammer/HitSound", "Hammer/HitSound", "Hammer/HitSound"], _world.Audio.Played);
        Assert.True(_world.Get("WoodHit").ActiveSelf);
        Assert.False(_world.Get("Win").ActiveSelf);
        Assert.False(_world.Get("Nail").GetComponent<RigidBody>()!.UseGravity);
        Assert.Equal(0, Reports.Completions(_world));

        Hammer.TriggerEntered(ColliderOf("Nail"));
        Assert.Equal(1, Reports.Completions(_world));
    }

    [Fact]
    public void Travelling_through_the_wood_costs_a_chance_and_reaching_the_nail_wins_and_stops_the_hammer()
    {
        var world = new TestWorld(s => BuildLevel(s, new Vector3(-3, 0, 0), new Vector3(3, 0, 0)), fps: 50);
        var hammer = world.Get("Hammer");
        // The nail is 3.9 units from the start, about 65 steps of 0.06, so 100 is only a bound
        // that ends the loop if the win never comes.
        for (int i = 0; i < 100 && Reports.Completions(world) == 0; i++) world.Step(1);

        // The hammer overlaps the wood for many steps, yet entering it counts once.
        Assert.Equal(1, Reports.Misses(world));
        Assert.Equal(1, Reports.Completions(world));
        Assert.Equal(["Hammer/HitSound", "Hammer/NailSound"], world.Audio.Played);
        // Stopped where it met the nail: its unit box reaches the nail's near face at x = 0.9.
        float stoppedAt = hammer.Transform.LocalPosition.X;
        // Contact is noticed at the end of a step, so the hammer may overshoot by up to one step
        // of 0.06.
        Assert.InRange(stoppedAt, 0.9f, 0.9f + 0.06f);
        world.Step(60);
        Assert.Equal(stoppedAt, hammer.Transform.LocalPosition.X);
        Assert.True(world.Get("Nail").Transform.Position.Y < -0.1f);
    }
}
