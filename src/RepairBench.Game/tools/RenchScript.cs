using System.Globalization;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Limits;

namespace RepairBench.Game.Tools;

/// <summary>
/// The wrench timing level: a tap while the sweeping slider is inside the window turns the
/// wrench and, a fifth of a second later, moves the nut display on; the third success wins.
/// A tap outside the window costs a chance.
/// </summary>
public sealed class RenchScript : Behaviour, IStartHandler, IFrameStepHandler
{
    private const int SuccessesToWin = 3;
    private const float RevealDelay = 0.2f;

    public AnimationController RenchAnimator = null!;
    public SceneObject hitParticle = null!;
    public SceneObject winParticle = null!;
    public SoundSource hitSound = null!;
    public SoundSource NailhitSound = null!;
    public Slider RenchSlider = null!;
    private float renchsliderVal;
    public AnimationController RenchSliderAnim = null!;
    /// <summary>Successes in the current level; class-wide, zeroed whenever a wrench starts.</summary>
    public static int count;
    public TextLabel countText = null!;
    /// <summary>States of the nut display, one shown at a time; entry n after the n-th success.</summary>
    public SceneObject[] Nuts = [];
    public ChancesScript? myChancesScript;
    private bool isComp;

    public void Start()
    {
        PrepareCallLater(nameof(nutsDownOn));
        isComp = true;
        count = 0;
    }

    // The tap tests the value of the latest frame, not the slider at the moment of the call.
    public void FrameStep() => renchsliderVal = RenchSlider.Value;

    /// <summary>One call per player tap.</summary>
    public void TapHammer()
    {
        if (!isComp) return;
        RenchSliderAnim.Enabled = false;
        float v = renchsliderVal;
        // The lower bound is compared in single precision and the upper one in double, so the
        // window is (0.3f, 0.7f]: the float nearest 0.7 lies just below the double 0.7.
        bool inWindow = v > 0.3f && (double)v < 0.7d;
        if (inWindow)
        {
            RenchAnimator.SetBool("isrench", true);
            NailhitSound.Play();
            RenchSliderAnim.Enabled = true;
            count++;
            countText.Text = count.ToString(CultureInfo.InvariantCulture);
            if (count <= SuccessesToWin) CallLater(nameof(nutsDownOn), RevealDelay);
            if (count == SuccessesToWin)
            {
                winParticle.SetActive(true);
                LevelReport.Complete(this);
                isComp = false;
            }
        }
        else
        {
            RenchAnimator.SetBool("isrenchshake", true);
            ParticleEffect.Replay(hitParticle);
            Feel.CameraShake.Kick(Scene, 0.04f);
            hitSound.Play();
            RenchSliderAnim.Enabled = true;
            LevelReport.Miss(this, myChancesScript);
        }
    }

    /// <summary>Called by the turn animation when it has played.</summary>
    public void hammerAnimFalse() => RenchAnimator.SetBool("isrench", false);

    /// <summary>Called by the shake animation when it has played.</summary>
    public void hammerShakeAnimFalse() => RenchAnimator.SetBool("isrenchshake", false);

    // Reads the count when the reveal runs, so two successes within the delay both show the later state.
    private void nutsDownOn()
    {
        allnutsoff();
        // A display with fewer states than the count needs shows none rather than failing the frame.
        if ((uint)count < (uint)Nuts.Length) Nuts[count].SetActive(true);
    }

    private void allnutsoff()
    {
        for (int i = 0; i < Nuts.Length; i++) Nuts[i].SetActive(false);
    }
}
