using RepairBench.Desktop;

namespace RepairBench.Tests.Desktop;

public class ScreenCaptureNamingTests
{
    [Theory]
    [InlineData("shot.png", true)]
    [InlineData("level 3 – done.png", true)]
    [InlineData("../shot.png", false)]
    [InlineData("screens/shot.png", false)]
    [InlineData("/tmp/shot.png", false)]
    [InlineData("a\\b.png", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    public void Captures_are_named_by_a_bare_file_name(string name, bool accepted) =>
        Assert.Equal(accepted, ScreenCapture.IsBareFileName(name));

    [Theory]
    [InlineData(1, 1280, 720, 1)]
    [InlineData(2, 1280, 720, 2)]
    [InlineData(4, 1280, 720, 4)]
    [InlineData(9, 1280, 720, 4)]     // at most four times the window
    [InlineData(0, 1280, 720, 1)]
    [InlineData(-3, 1280, 720, 1)]
    [InlineData(4, 3840, 2160, 2)]    // no side beyond the texture limit
    [InlineData(3, 9000, 100, 1)]     // a window wider than the limit still captures at its own size
    public void The_scale_stays_within_what_the_GPU_and_memory_allow(int asked, int width, int height, int expected) =>
        Assert.Equal(expected, ScreenCapture.FittingScale(asked, width, height));
}
