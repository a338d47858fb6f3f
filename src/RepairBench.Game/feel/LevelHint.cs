using RepairBench.Engine.Animation;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Game.Feel;

/// <summary>
/// A level's one line of instruction. Once the player has shown they understood (the first
/// successful action of the level), it fades out; it stays in the scene, unseen, with its text.
/// </summary>
public sealed class LevelHint : Behaviour, IStartHandler, IFrameStepHandler
{
    public const float FadeTime = 0.45f;

    private Image? pill;
    private TextLabel? label;
    private Color pillColor;
    private Color labelColor;
    private bool fading;
    private float age;

    public void Start()
    {
        pill = Object.GetComponent<Image>();
        label = Object.GetComponentInChildren<TextLabel>();
        if (pill is not null) pillColor = pill.Color;
        if (label is not null) labelColor = label.Color;
    }

    /// <summary>The level's first success: the hint of the level in play starts to fade.</summary>
    public static void Done(GameScene scene)
    {
        if (scene.FindBehaviour<LevelHint>() is { IsActiveAndEnabled: true } hint) hint.fading = true;
    }

    public void FrameStep()
    {
        if (!fading) return;
        age += Time.UnscaledDeltaTime;
        float keep = 1f - Easing.InQuad(age / FadeTime);
        if (pill is not null) pill.Color = pillColor with { A = pillColor.A * keep };
        if (label is not null) label.Color = labelColor with { A = labelColor.A * keep };
        if (age >= FadeTime) fading = false;
    }
}
