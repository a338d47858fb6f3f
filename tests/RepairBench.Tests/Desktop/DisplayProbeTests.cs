/*
 * Checks that DisplayProbe.CanOpen answers false, without throwing, for a null or blank display
 * name and for displays that nothing answers on.
 */
using RepairBench.Desktop;

namespace RepairBench.Tests.Desktop;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(":8531")]             // a display number no X server listens on
    [InlineData("no-such-host:0")]
    public void A_display_that_cannot_be_reached_is_reported_before_any_window_is_made(string? display) =>
        Assert.False(DisplayProbe.CanOpen(display));
}
