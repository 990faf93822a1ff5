namespace NineRooms.Engine.Desktop.Tests;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 960, 540, 1280, 720)] // fits: as wanted
    [InlineData(3000, 2000, 1920, 1080, 960, 540, 1458, 972)]
    [InlineData(1600, 900, 1280, 720, 960, 540, 1152, 648)]
    [InlineData(1280, 720, 1280, 720, 960, 540, 1280, 720)] // as large as the monitor: held, so as wanted
    [InlineData(1281, 720, 1280, 720, 960, 540, 1152, 648)] // one pixel wider: into the room left for decorations
    [InlineData(4000, 600, 1920, 1080, 0, 0, 1824, 273)] // a very wide size keeps its proportions
    [InlineData(2000, 2000, 800, 500, 960, 540, 960, 540)] // a monitor below the minimum gets the minimum
    [InlineData(3000, 2000, 0, 0, 960, 540, 3000, 2000)] // an unknown monitor changes nothing
    public void A_size_larger_than_the_monitor_is_scaled_down_whole_into_it(
        int width, int height, int monitorWidth, int monitorHeight, int minimumWidth, int minimumHeight, int fittedWidth, int fittedHeight)
    {
        var fitted = WindowFit.Fit((width, height), (monitorWidth, monitorHeight), (minimumWidth, minimumHeight));

        Assert.Equal((fittedWidth, fittedHeight), fitted);
    }

    [Fact]
    public void A_fitted_window_is_centred_on_its_monitor() =>
        Assert.Equal((1920 + 231, 54), WindowFit.Centre((1458, 972), (1920, 0), (1920, 1080)));
}
