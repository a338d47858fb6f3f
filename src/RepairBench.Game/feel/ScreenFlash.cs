using RepairBench.Engine.Animation;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Game.Feel;

/// <summary>A full-screen wash of colour that fades out each time its object is switched on, then switches it off.</summary>
public sealed class ScreenFlash : Behaviour, IStartHandler, IFrameStepHandler
{
    public float Duration = 0.4f;

    private Image? image;
    private Color color;
    private float age;

    public void Start()
    {
        image = Object.GetComponent<Image>();
        if (image is not null) color = image.Color;
        age = 0f;
    }

    public void FrameStep()
    {
        if (image is null) return;
        age += Time.UnscaledDeltaTime;
        image.Color = color with { A = color.A * (1f - Easing.OutCubic(age / Duration)) };
        if (age < Duration) return;
        image.Color = color;
        age = 0f;
        Object.SetActive(false);
    }

    /// <summary>Plays the flash on <paramref name="o"/> from its start.</summary>
    public static void Play(SceneObject? o)
    {
        if (o is null) return;
        if (o.ActiveSelf) o.SetActive(false);
        o.SetActive(true);
        if (o.GetComponent<ScreenFlash>() is { } f) f.age = 0f;
    }
}
