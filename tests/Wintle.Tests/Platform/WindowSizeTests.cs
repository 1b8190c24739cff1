using Wintle.Desktop;

namespace Wintle.Tests.Platform;

public sealed class WindowSizeTests
{
    [Theory]
    [InlineData(1904, 1032, 1280, 720)] // a full-HD desktop less its panel and the frame: the full size
    [InlineData(1280, 720, 1280, 720)]  // a bare 1280 × 720 display (no window manager)
    [InlineData(944, 592, 944, 531)]    // a 960 × 640 screen: the whole window, Quit and the version stay on it
    [InlineData(1366, 600, 1066, 599)]  // a short screen: the height decides
    [InlineData(200, 100, 320, 180)]    // never smaller than 320 × 180
    [InlineData(0, 0, 1280, 720)]       // nothing known about the screen
    public void The_window_is_the_largest_16_by_9_that_fits_up_to_1280_by_720(int roomWidth, int roomHeight, int width, int height)
    {
        Assert.Equal((width, height), DesktopHost.FitWindow(roomWidth, roomHeight, 1280, 720));
    }
}
