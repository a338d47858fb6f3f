using System.Globalization;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Tools;

namespace RepairBench.Game.Limits;

/// <summary>
/// A tool level's misses: each miss reported by the level's tool takes one chance off the
/// number and the bar, and fewer than one chance left fails the level. Nothing stops misses
/// after that: each one counts on below zero and reports the failure again.
/// </summary>
public sealed class ChancesScript : Behaviour, IStartHandler
{
    public TextLabel? ChancesText;
    /// <summary>Chances at the start; a fraction is shown as it is and still loses one per miss.</summary>
    [SceneRange(0, 100)] public float TotalChances;
    /// <summary>Chances left; whatever the scene gives is replaced at start.</summary>
    public float RemainingChances;
    public Image? ChanceBar;
    public SceneObject? FailedText;

    public void Start()
    {
        RemainingChances = TotalChances;
        if (ChancesText is not null) ChancesText.Text = Format(TotalChances);
    }

    /// <summary>One miss.</summary>
    public void chancesClicked()
    {
        RemainingChances -= 1f;
        if (ChancesText is not null) ChancesText.Text = Format(RemainingChances);
        // The share of chances left, to the nearest whole number (a half goes to the even side).
        float share = MathF.Round(RemainingChances / TotalChances, MidpointRounding.ToEven);
        Log.Info(Format(share));
        if (ChanceBar is not null) ChanceBar.FillAmount = RemainingChances / TotalChances;
        if (RemainingChances < 1f) failedDialouge();
    }

    // Shortest general form in the player's own culture: "3", "2.5", or "2,5" in German.
    private static string Format(float value) => value.ToString(CultureInfo.CurrentCulture);

    private void failedDialouge()
    {
        FailedText?.SetActive(true);
        LevelReport.Fail(this);
    }
}
