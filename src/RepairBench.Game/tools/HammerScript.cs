using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Game.Limits;

namespace RepairBench.Game.Tools;

/// <summary>
/// The hammer of the hammer level: a tap strikes; the strike's trigger volume meeting the nail
/// wins, meeting anything else costs a chance. The back-and-forth travel is the
/// <see cref="MovingPlatform"/> on the same object.
/// </summary>
public sealed class HammerScript : Behaviour, IStartHandler, ITriggerEnterHandler
{
    private const string StrikeParameter = "ishammer";
    private const string HitLine = "Nail Hit";

    public AnimationController HammerAnimator = null!;
    public SceneObject woodHitParticle = null!;
    public SceneObject winParticle = null!;
    public SoundSource hitSound = null!;
    public SoundSource NailhitSound = null!;
    private bool isNail;
    public ChancesScript? myChancesScript;

    public void Start() => isNail = true;

    /// <summary>One call per player tap.</summary>
    public void TapHammer()
    {
        if (isNail) HammerAnimator.SetBool(StrikeParameter, true);
    }

    /// <summary>Called by the strike animation when it has played, so the next tap strikes again.</summary>
    public void hammerAnimFalse() => HammerAnimator.SetBool(StrikeParameter, false);

    public void TriggerEntered(Collider other)
    {
        // Written for every entry, misses and late entries included; a nail hit writes it twice.
        Log.Info(HitLine);
        if (!isNail) return;

        // The strike parameter is not consulted: any entry while the nail is in play is a hit or a miss.
        var entering = other.Object;
        if (entering.CompareTag("nail"))
        {
            Log.Info(HitLine);
            var nailBody = entering.GetComponent<RigidBody>();
            if (nailBody is not null) nailBody.UseGravity = true;
            NailhitSound.Play();
            Feel.CameraShake.Kick(Scene, 0.09f);
            winParticle.SetActive(true);
            var mover = Object.GetComponent<MovingPlatform>();
            if (mover is not null) mover.Enabled = false;
            LevelReport.Complete(this);
            isNail = false;
        }
        else
        {
            hitSound.Play();
            ParticleEffect.Replay(woodHitParticle);
            Feel.CameraShake.Kick(Scene, 0.05f);
            LevelReport.Miss(this, myChancesScript);
        }
    }
}
