using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game.Limits;
using RepairBench.Game.Tools;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Tools;

[Collection(ClassWideState.Name)]
public sealed class HammerTests
{
    private readonly TestWorld _world;

    public HammerTests()
    {
        _world = new TestWorld(BuildLevel, fps: 50);
        _world.Step(1);
    }

    private static void BuildLevel(GameScene s)
    {
        var hammer = s.CreateObject("Hammer");
        hammer.AddComponent<BoxCollider>().IsTrigger = true;
        var mover = hammer.AddComponent<MovingPlatform>();
        mover.movement.endPosition = new Vector3(4, 0, 0);
        var script = hammer.AddComponent<HammerScript>();
        script.HammerAnimator = hammer.AddComponent<AnimationController>();
        script.hitSound = s.CreateObject("HitSound", hammer).AddComponent<SoundSource>();
        script.NailhitSound = s.CreateObject("NailSound", hammer).AddComponent<SoundSource>();
        script.woodHitParticle = Inactive(s, "WoodHit");
        script.winParticle = Inactive(s, "Win");

        var nail = s.CreateObject("Nail");
        nail.Tag = "nail";
        nail.AddComponent<BoxCollider>();
        nail.AddComponent<RigidBody>().UseGravity = false;
        s.CreateObject("Wood").AddComponent<BoxCollider>();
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
        Assert.NotEqual(Vector3.Zero, where);

        Hammer.TriggerEntered(ColliderOf("Nail"));

        Assert.Equal(2, LinesOf("Nail Hit"));
        Assert.True(_world.Get("Nail").GetComponent<RigidBody>()!.UseGravity);
        Assert.Equal(["Hammer/NailSound"], _world.Audio.Played);
        Assert.True(_world.Get("Win").ActiveSelf);
        Assert.False(_world.Get("WoodHit").ActiveSelf);
        Assert.Equal(1, Reports.Completions(_world));
        Assert.Equal(0, Reports.Misses(_world));
        Assert.True(TimeScript.isGameStarted);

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
}
