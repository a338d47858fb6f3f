using System.Numerics;
using RepairBench.Desktop;
using RepairBench.Engine.Input;

namespace RepairBench.Tests.Desktop;

/// <summary>The window's button events from the sampled state and the X server's own count of presses and releases.</summary>
public sealed class QuickClickTests
{
    public static TheoryData<bool, bool, int, int, bool, string> Frames() => new()
    {
        // held before, held now, presses and releases reported in the frame, pointer over the window, events
        { false, true, 1, 0, true, "down" },
        { true, false, 0, 1, true, "up" },
        { true, true, 0, 0, true, "" },
        // A press and release within the frame leave the state as it was.
        { false, false, 1, 1, true, "down up" },
        { true, true, 1, 1, true, "up down" },
        { false, false, 1, 1, false, "" },
        // Only one half of a click seen: nothing made up.
        { false, false, 1, 0, true, "" },
        // The state changed: the sampled change alone, however many came in between.
        { false, true, 2, 1, true, "down" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_click_within_one_frame_is_one_click(bool wasHeld, bool held, int presses, int releases, bool over, string events)
    {
        var into = new List<InputEvent>();
        WindowInput.Buttons(wasHeld, held, presses, releases, over, new Vector2(5, 6), into);
        Assert.Equal(events, string.Join(' ', into.Select(e => e.Pointer == PointerEventKind.Down ? "down" : "up")));
        Assert.All(into, e => Assert.Equal(new Vector2(5, 6), e.Position));
    }
}
