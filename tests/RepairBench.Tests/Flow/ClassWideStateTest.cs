using System.Globalization;
using RepairBench.Game.Ads;
using RepairBench.Game.Flow;
using RepairBench.Game.Limits;

namespace RepairBench.Tests.Flow;

/// <summary>
/// Base of the tests that touch the game flow's class-wide fields (the next-level flag, the
/// countdown flag, the video-ad service) or the current culture: puts them back to how a fresh
/// process has them, before and after each test. Such tests belong to the serial collection
/// <see cref="Tools.ClassWideState"/>.
/// </summary>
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
