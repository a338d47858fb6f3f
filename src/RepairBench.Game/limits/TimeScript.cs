using System.Globalization;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Tools;

namespace RepairBench.Game.Limits;

/// <summary>
/// A level's countdown: counts <see cref="LevelTime"/> seconds of scaled time down on a bar and a
/// minutes-and-seconds label while <see cref="isGameStarted"/> is set, and fails the level in the
/// frame the remaining time first drops below zero. Times are single-precision throughout.
/// </summary>
public sealed class TimeScript : Behaviour, IStartHandler, IFrameStepHandler
{
    /// <summary>
    /// The countdown is live. Class-wide: set by a timer when it starts, cleared by it at a time-out
    /// and by the behaviours that win a level, which freezes the clock.
    /// </summary>
    public static bool isGameStarted;

    public TextLabel? TimeText;
    [SceneRange(0, MaxCachedSeconds)] public float LevelTime;
    /// <summary>Remaining seconds; whatever the scene gives is replaced at start.</summary>
    public float currentTime;
    public Image? TimeBar;
    public SceneObject? FailedText;
    /// <summary>The bar's colour from <see cref="WarnAt"/> seconds left, and from <see cref="UrgentAt"/>.</summary>
    public Color WarnColor = new(0.96f, 0.68f, 0.12f, 1f);
    public Color UrgentColor = new(0.9f, 0.24f, 0.2f, 1f);
    public float WarnAt = 10f;
    public float UrgentAt = 5f;
    /// <summary>Ticks once a second from <see cref="WarnAt"/> seconds left.</summary>
    public SoundClip? TickSound;

    private Color barColor;
    private int lastTick = int.MaxValue;

    // Every label the countdown can show is made when it starts, so counting down allocates
    // nothing; other times (a negative remainder at the time-out) keep the last text made.
    private const int MaxCachedSeconds = 7200;
    private string[]? labels;
    private int shownSeconds;
    private string? shownText;

    public void Start()
    {
        isGameStarted = true;
        currentTime = LevelTime;
        if (TimeBar is not null) barColor = TimeBar.Color;
        if (LevelTime >= 0f && LevelTime <= MaxCachedSeconds && labels is null)
        {
            labels = new string[(int)LevelTime + 1];
            for (int t = 0; t < labels.Length; t++) labels[t] = Format(t);
        }
    }

    public void FrameStep()
    {
        if (isGameStarted && currentTime > 0f)
        {
            currentTime -= Time.DeltaTime;
            if (TimeBar is not null) TimeBar.FillAmount = currentTime / LevelTime;
            if (TimeText is not null) TimeText.Text = ToMinuteSeconds(currentTime);
            Warn();
        }
        if (currentTime < 0f && isGameStarted) failedDialouge();
    }

    // The last seconds are told by colour and by sound, so the player needs neither alone.
    private void Warn()
    {
        if (TimeBar is not null)
            TimeBar.Color = currentTime <= UrgentAt ? UrgentColor : currentTime <= WarnAt ? WarnColor : barColor;
        if (currentTime > WarnAt || currentTime <= 0f) return;
        int second = (int)MathF.Ceiling(currentTime);
        if (second >= lastTick) return;
        lastTick = second;
        Loop.PlayCue(TickSound, second <= UrgentAt ? 0.9f : 0.6f, 0.02f, second <= UrgentAt ? 0.12f : 0f);
    }

    /// <summary>
    /// Whole seconds (truncated toward zero) as minutes, a separator and seconds: "1 : 15",
    /// "0 : 09". The separator carries a 0 whenever the seconds are 9 or less, negative ones
    /// included ("0 : 0-1"). Digits are invariant, so the minus sign is always '-'.
    /// </summary>
    internal string ToMinuteSeconds(float time)
    {
        int t = (int)time;
        if (labels is not null && t >= 0 && t < labels.Length) return labels[t];
        if (shownText is not null && t == shownSeconds) return shownText;
        shownSeconds = t;
        shownText = Format(t);
        return shownText;
    }

    private static string Format(int t)
    {
        int minutes = t / 60;
        int seconds = t - 60 * minutes;
        return minutes.ToString(CultureInfo.InvariantCulture)
            + (seconds <= 9 ? " : 0" : " : ")
            + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private void failedDialouge()
    {
        FailedText?.SetActive(true);
        isGameStarted = false;
        LevelReport.Fail(this);
    }
}
