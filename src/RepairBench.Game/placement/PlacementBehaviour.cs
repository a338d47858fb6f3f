using System.Globalization;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game.Feel;
using RepairBench.Game.Limits;
using RepairBench.Game.Tools;

namespace RepairBench.Game.Placement;

/// <summary>
/// A loose part of a device that snaps into the slot it fits. Every device has its own member
/// class; they share these steps and differ only in their <see cref="PlacementRule"/>, their
/// class-wide counter and a few extra effects.
/// <para>
/// A part meeting a slot it fits loses its drag behaviour and collider, jumps onto the slot
/// (and turns with it, for some members), hides the slot, plays the placement sound and leaves
/// a burst there. The placement that reaches the member's target wins: it runs the member's
/// win steps in the member's order.
/// </para>
/// </summary>
public abstract class PlacementBehaviour : Behaviour, IStartHandler, ITriggerEnterHandler
{
    public SoundSource? hitSound;
    public SoundSource? hitSound2;
    public SceneObject? hitParticle;
    public SceneObject? winParticle;

    // True from start until this part makes the winning placement; the other parts of the
    // level stay armed after a win.
    private bool isComp;

    internal abstract PlacementRule Rule { get; }

    /// <summary>The member's class-wide counter, shared by all parts of its level.</summary>
    private protected virtual ref int Count =>
        throw new InvalidOperationException($"{GetType().Name} wins on its one placement and keeps no counter");

    /// <summary>The animation the <see cref="WinStep.StartAnimation"/> step switches on.</summary>
    private protected virtual AnimationController? WinAnimation => null;

    /// <summary>After the part has snapped (and turned), before the slot is hidden.</summary>
    private protected virtual void Snapped() { }

    /// <summary>After the slot is hidden, before the placement sound and burst.</summary>
    private protected virtual void SlotHidden() { }

    /// <summary>After a counted placement that did not win.</summary>
    private protected virtual void Counted(int count) { }

    /// <summary>True when this part, meeting <paramref name="slot"/>, would be placed there.</summary>
    public bool Fits(SceneObject slot) => Rule.Accepts(slot, Object);

    public void Start()
    {
        isComp = true;
        if (Rule.Counts) Count = 0;
        // This part's one burst, made before play.
        if (hitParticle is not null) Scene.PrepareCopies(hitParticle, 1);
        Started();
    }

    /// <summary>At the end of <see cref="Start"/>: what the member makes before play.</summary>
    private protected virtual void Started() { }

    public void TriggerEntered(Collider other)
    {
        if (!isComp) return;
        var slot = other.Object;
        var rule = Rule;
        if (!rule.Accepts(slot, Object)) return;
        Place(slot, rule);
        if (!rule.Counts)
        {
            Win(rule);
            return;
        }
        ref int count = ref Count;
        count++;
        if (rule.LogsCount) Log.Info(count.ToString(CultureInfo.InvariantCulture));
        if (count == rule.WinAt) Win(rule);
        else Counted(count);
    }

    private void Place(SceneObject slot, PlacementRule rule)
    {
        var owner = Object;
        if (owner.GetComponent<ObjectDragger>() is { } dragger) owner.RemoveComponent(dragger);
        if (owner.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        var slotTransform = slot.Transform;
        var from = Transform.Position;
        Transform.Position = slotTransform.Position;
        if (rule.TurnToSlot) Transform.Rotation = slotTransform.Rotation;
        owner.GetComponent<PartFeel>()?.Snapped(from);
        Snapped();
        slot.SetActive(false);
        SlotHidden();
        if (rule.SoundOnPlacement) hitSound?.Play();
        if (hitParticle is not null) Scene.Spawn(hitParticle, slotTransform.Position, slotTransform.Rotation);
    }

    private void Win(PlacementRule rule)
    {
        var steps = rule.WinOrder;
        for (int i = 0; i < steps.Length; i++)
        {
            switch (steps[i])
            {
                case WinStep.StartAnimation:
                    if (WinAnimation is { } anim) anim.Enabled = true;
                    break;
                case WinStep.ShowWinEffect:
                    winParticle?.SetActive(true);
                    break;
                case WinStep.PlaySuccess:
                    hitSound2?.Play();
                    break;
                case WinStep.StopClock:
                    TimeScript.isGameStarted = false;
                    break;
                case WinStep.ReportWin:
                    LevelReport.Complete(this);
                    break;
                case WinStep.Finish:
                    isComp = false;
                    break;
            }
        }
    }
}
