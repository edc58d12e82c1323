using Xunit;

namespace TallyTrail.Desktop.Tests;

public sealed class WindowPlacementTests
{
    private static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, -200, 1280, 1024)];

    // Saved window (x, y, w, h) and where it must come back on the two monitors above.
    [Theory]
    [InlineData(100, 50, 600, 800, 100, 50, 600, 800)]
    [InlineData(2000, 0, 540, 960, 2000, -136, 540, 960)]
    [InlineData(5000, 3000, 540, 960, 1380, 120, 540, 960)]
    [InlineData(-900, -900, 540, 960, 0, 0, 540, 960)]
    [InlineData(1800, 500, 540, 960, 1380, 120, 540, 960)]
    [InlineData(0, 0, 4000, 3000, 0, 0, 1920, 1080)]
    [InlineData(2100, 100, 90, 40, 2100, 100, 180, 320)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue, 10, 0, 0, 1920, 320)]
    public void A_saved_window_comes_back_whole_on_a_monitor_that_exists(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        WindowPlacement p = new WindowPlacement(x, y, w, h, false).ClampTo(TwoMonitors);
        ScreenRect on = Array.Find(TwoMonitors, m => m.Contains(p.x, p.y));
        Assert.True(on.width > 0, $"{p} starts on no monitor");
        Assert.True(p.x + p.width <= on.x + on.width && p.y + p.height <= on.y + on.height, $"{p} runs off its monitor");
        Assert.Equal((ex, ey, ew, eh), (p.x, p.y, p.width, p.height));
    }

    [Fact]
    public void Fullscreen_is_kept_and_no_monitor_leaves_the_placement_alone()
    {
        Assert.True(new WindowPlacement(10, 10, 600, 800, true).ClampTo(TwoMonitors).fullscreen);
        Assert.Equal(new WindowPlacement(-5, 7, 600, 800, false), new WindowPlacement(-5, 7, 600, 800, false).ClampTo([]));
    }
}
