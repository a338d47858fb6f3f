using System.Globalization;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Tools;

namespace RepairBench.Game.Mechanics;

/// <summary>
/// The collecting area of a ball level: good balls entering its trigger volume count toward the
/// level's target and the label shows the share reached; a bad ball or a bomb fails the level.
/// </summary>
public sealed class BallsCounterScript : Behaviour, IStartHandler, ITriggerEnterHandler
{
    private const string Percent = " %";
    // "0 %" to "100 %", made once, so that counting a ball builds no string.
    private static readonly string[] Shares = MakeShares();

    public TextLabel PercentageText = null!;
    private float countBalls;
    /// <summary>Target per level index: element n - 1 belongs to level index n.</summary>
    public int[]? LevelsMaxBalls;
    private float CompleteTarget;

    public void Start()
    {
        int level = Settings.GetInt("totallevels", 1);
        int index = level - 1;
        if (LevelsMaxBalls is not null && (uint)index < (uint)LevelsMaxBalls.Length)
        {
            CompleteTarget = LevelsMaxBalls[index];
            Log.Info("completetarget = " + CompleteTarget.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // No target authored for this level: the level can still be lost or timed out, but
            // no number of balls completes it.
            CompleteTarget = float.PositiveInfinity;
            Log.Error($"BallsCounterScript on {Object.Path}: LevelsMaxBalls has no target for level {level} " +
                      $"({LevelsMaxBalls?.Length ?? 0} entries); this level cannot be completed by balls");
        }
        countBalls = 0f;
        PercentageText.Text = 0f.ToString(CultureInfo.InvariantCulture) + Percent;
    }

    public void TriggerEntered(Collider other)
    {
        var entering = other.Object;
        if (entering.CompareTag("ColorBalls"))
        {
            countBalls += 1f;
            // Single precision, divide first: 53 of 100 shows 52, as the product is 52.999996.
            float share = countBalls / CompleteTarget;
            float product = share * 100f;
            PercentageText.Text = ShareLabel((int)product);
            entering.GetComponent<SoundSource>()?.Play();
            // No flag stops the count: every good ball at or past the target reports again.
            if (countBalls >= CompleteTarget)
            {
                PercentageText.Text = "100" + Percent;
                LevelReport.Complete(this);
            }
        }
        if (entering.CompareTag("PlaneBalls") || entering.CompareTag("Bomb"))
        {
            entering.SetActive(false);
            LevelReport.Fail(this);
        }
    }

    private static string ShareLabel(int percent) =>
        (uint)percent < (uint)Shares.Length ? Shares[percent] : percent.ToString(CultureInfo.InvariantCulture) + Percent;

    private static string[] MakeShares()
    {
        var shares = new string[101];
        for (int i = 0; i < shares.Length; i++) shares[i] = i.ToString(CultureInfo.InvariantCulture) + Percent;
        return shares;
    }
}
