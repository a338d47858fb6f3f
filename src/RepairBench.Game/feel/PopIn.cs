using RepairBench.Engine.Animation;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;

namespace RepairBench.Game.Feel;

/// <summary>A UI element that grows into place on an overshooting curve whenever it is shown.</summary>
public sealed class PopIn : Behaviour, IFrameStepHandler
{
    public float Duration = 0.3f;
    public float From = 0.6f;

    private UiRect? rect;
    private float age = -1f;

    public void FrameStep()
    {
        if (rect is null)
        {
            rect = Object.GetComponent<UiRect>();
            if (rect is null) return;
        }
        if (age < 0f) age = 0f;
        else age += Time.UnscaledDeltaTime;
        float k = age >= Duration ? 1f : From + (1f - From) * Easing.OutBack(age / Duration);
        // Drawn smaller rather than laid out smaller, so the text inside scales instead of wrapping.
        rect.DisplayScale = k;
        if (age >= Duration) Enabled = false;
    }
}
