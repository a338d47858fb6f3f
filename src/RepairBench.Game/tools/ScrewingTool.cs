using System.Globalization;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game.Limits;
using RepairBench.Game.Placement;

namespace RepairBench.Game.Tools;

/// <summary>
/// What the screwdriver and the tyre spanner share: dragged onto a screw the tool screws it; the
/// end of the sixth screwing animation wins the level. Each tool keeps its own class-wide counter,
/// so the two levels never count each other's screws.
/// </summary>
public abstract class ScrewingTool : Behaviour, IStartHandler, ITriggerEnterHandler
{
    public const string ScrewTag = "pech";
    public const int ScrewsToWin = 6;

    public SoundSource hitSound = null!;
    /// <summary>Played at the win.</summary>
    public SoundSource hitSound2 = null!;
    /// <summary>Template; a copy is spawned at each screw met.</summary>
    public SceneObject hitParticle = null!;
    public SceneObject winParticle = null!;

    /// <summary>The tool's class-wide count of screws met in the current level.</summary>
    protected abstract ref int Count { get; }

    public void Start()
    {
        Count = 0;
        // A burst for each screw, made before play.
        if (hitParticle is not null) Scene.PrepareCopies(hitParticle, ScrewsToWin);
    }

    /// <summary>The tool's trigger volume met <paramref name="other"/>: start screwing it if it is a screw.</summary>
    public void TriggerEntered(Collider other)
    {
        var screw = other.Object;
        if (!screw.CompareTag(ScrewTag)) return;
        // Every part stops following the pointer until the screwing animation has ended.
        ObjectDragger.isDrag = false;
        // This screw cannot be met again.
        var screwBox = screw.GetComponent<BoxCollider>();
        if (screwBox is not null) screwBox.Enabled = false;
        SetAnimating(ToolAnimator(), true);
        SetAnimating(screw.GetComponent<AnimationController>(), true);
        // The tool jumps onto the screw's marker; its rotation is the authored one.
        Transform.Position = screw.GetChild(0).Transform.Position;
        hitSound.Play();
        var screwTransform = screw.Transform;
        Scene.Spawn(hitParticle, screwTransform.Position, screwTransform.Rotation);
        ref int count = ref Count;
        count++;
        Log.Info(count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The screwing animation has ended: allow dragging again and win at exactly six screws.</summary>
    public void AnimOff()
    {
        SetAnimating(ToolAnimator(), false);
        ObjectDragger.isDrag = true;
        // Tested only here and only for exactly six: a count that ran past six never wins.
        if (Count != ScrewsToWin) return;
        winParticle.SetActive(true);
        hitSound2.Play();
        TimeScript.isGameStarted = false;
        LevelReport.Complete(this);
    }

    private AnimationController? ToolAnimator() => Object.GetChild(0).GetComponent<AnimationController>();

    private static void SetAnimating(AnimationController? animator, bool on)
    {
        if (animator is not null) animator.Enabled = on;
    }
}
