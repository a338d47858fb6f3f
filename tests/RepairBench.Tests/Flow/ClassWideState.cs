using System.Globalization;
using RepairBench.Game.Ads;
using RepairBench.Game.Flow;
using RepairBench.Game.Limits;

namespace RepairBench.Tests.Flow;

/// <summary>
/// Tests that read or write the game's class-wide fields (the next-level flag, the countdown
/// flag, the video-ad service, the current culture). They share one process, so they run one
/// at a time, apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClassWideState
{
    public const string Name = "class-wide game state";
}

/// <summary>Puts the class-wide fields back to how a fresh process has them, before and after each test.</summary>
public abstract class ClassWideStateTest : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    protected ClassWideStateTest() => Reset();

    public void Dispose()
    {
        Reset();
        CultureInfo.CurrentCulture = _culture;
        GC.SuppressFinalize(this);
    }

    private static void Reset()
    {
        GamePlayScript.isNext = false;
        TimeScript.isGameStarted = false;
        VideoAds.Service = NoVideoAds.Instance;
    }
}
