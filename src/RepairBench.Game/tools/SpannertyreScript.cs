using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Tools;

/// <summary>
/// The tyre spanner: dragged onto a screw it screws it; the end of the sixth screwing animation
/// wins the level. The scene calls <see cref="AnimOff"/> directly.
/// </summary>
public sealed class SpannertyreScript : Behaviour, IStartHandler, ITriggerEnterHandler
{
    public SoundSource hitSound = null!;
    /// <summary>Played at the win.</summary>
    public SoundSource hitSound2 = null!;
    /// <summary>Template; a copy is spawned at each screw met.</summary>
    public SceneObject hitParticle = null!;
    public SceneObject winParticle = null!;
    /// <summary>Screws met in the current level; class-wide, zeroed whenever a tyre spanner starts.</summary>
    public static int count;

    public void Start()
    {
        count = 0;
        // A burst for each screw, made before play.
        if (hitParticle is not null) Scene.PrepareCopies(hitParticle, ScrewingTool.ScrewsToWin);
    }

    public void TriggerEntered(Collider other) => ScrewingTool.Contact(this, other, hitSound, hitParticle, ref count);

    /// <summary>The screwing animation has ended.</summary>
    public void AnimOff() => ScrewingTool.AnimationEnded(this, winParticle, hitSound2, count);
}
