using System.Globalization;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game.Limits;
using RepairBench.Game.Placement;

namespace RepairBench.Game.Tools;

/// <summary>
/// The steps the screwdriver and the tyre spanner share. Each tool keeps its own class-wide
/// counter and passes it in, so the two levels never count each other's screws.
/// </summary>
internal static class ScrewingTool
{
    public const string ScrewTag = "pech";
    public const int ScrewsToWin = 6;

    /// <summary>The tool's trigger volume met <paramref name="other"/>: start screwing it if it is a screw.</summary>
    public static void Contact(Behaviour tool, Collider other, SoundSource hitSound, SceneObject hitParticle, ref int count)
    {
        var screw = other.Object;
        if (!screw.CompareTag(ScrewTag)) return;
        // Every part stops following the pointer until the screwing animation has ended.
        ObjectDragger.isDrag = false;
        // This screw cannot be met again.
        var screwBox = screw.GetComponent<BoxCollider>();
        if (screwBox is not null) screwBox.Enabled = false;
        SetAnimating(ToolAnimator(tool), true);
        SetAnimating(screw.GetComponent<AnimationController>(), true);
        // The tool jumps onto the screw's marker; its rotation is the authored one.
        tool.Transform.Position = screw.GetChild(0).Transform.Position;
        hitSound.Play();
        var screwTransform = screw.Transform;
        tool.Scene.Spawn(hitParticle, screwTransform.Position, screwTransform.Rotation);
        count++;
        tool.Scene.Loop.Log.Info(count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The tool's screwing animation has ended: allow dragging again and win at exactly six screws.</summary>
    public static void AnimationEnded(Behaviour tool, SceneObject winParticle, SoundSource hitSound2, int count)
    {
        SetAnimating(ToolAnimator(tool), false);
        ObjectDragger.isDrag = true;
        // Tested only here and only for exactly six: a count that ran past six never wins.
        if (count != ScrewsToWin) return;
        winParticle.SetActive(true);
        hitSound2.Play();
        TimeScript.isGameStarted = false;
        LevelReport.Complete(tool);
    }

    private static AnimationController? ToolAnimator(Behaviour tool) => tool.Object.GetChild(0).GetComponent<AnimationController>();

    private static void SetAnimating(AnimationController? animator, bool on)
    {
        if (animator is not null) animator.Enabled = on;
    }
}
