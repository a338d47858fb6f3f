using System.Globalization;
using RepairBench.Game.Flow;
using RepairBench.Game.Limits;

namespace RepairBench.Tests.Flow;

/// <summary>
/// Base of the tests that touch the game flow's class-wide fields (the next-level flag and the
/// countdown flag) or the current culture: puts them back to how a fresh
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
    }
}
