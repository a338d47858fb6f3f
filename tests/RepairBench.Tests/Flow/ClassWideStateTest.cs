using System.Globalization;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Flow;

/// <summary>
/// Base of the tests that touch the game's class-wide fields (the next-level flag, the countdown
/// and dragging flags, the counters) or the current culture: puts them back to how a fresh
/// process has them, before and after each test. Such tests belong to the serial collection
/// <see cref="ClassWideState"/>.
/// </summary>
public abstract class ClassWideStateTest : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    protected ClassWideStateTest() => ClassWideState.Reset();

    public void Dispose()
    {
        ClassWideState.Reset();
        CultureInfo.CurrentCulture = _culture;
        GC.SuppressFinalize(this);
    }
}
