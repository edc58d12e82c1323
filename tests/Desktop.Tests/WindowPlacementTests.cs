using Xunit;

namespace TallyTrail.Desktop.Tests;

public sealed class WindowPlacementTests
{
    private static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, -200, 1280, 1024)];

    // Saved window (x, y, w, h) and where it must come back on the two monitors above, its shape kept when it shrinks.
    [Theory]
    [InlineData(100, 50, 600, 800, 100, 50, 600, 800)]
    [InlineData(2000, 0, 540, 960, 2000, -136, 540, 960)]
    [InlineData(5000, 3000, 540, 960, 1380, 120, 540, 960)]
    [InlineData(-900, -900, 540, 960, 0, 0, 540, 960)]
    [InlineData(1800, 500, 540, 960, 1380, 120, 540, 960)]
    [InlineData(0, 0, 4000, 3000, 0, 0, 1440, 1080)]
    // Too tall for the monitor: shrunk evenly, the 9:16 shape kept (not cut to 720 x 1080).
    [InlineData(100, 0, 720, 1280, 100, 0, 608, 1080)]
    [InlineData(2000, -200, 1080, 1920, 2000, -200, 576, 1024)]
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
    [Theory]
    // Fits: left as asked.
    [InlineData(540, 960, 1920, 1080, 540, 960)]
    [InlineData(720, 1280, 2560, 1440, 720, 1280)]
    // Too tall for a 1080-pixel screen: shrunk to the room left, 9:16 kept.
    [InlineData(720, 1280, 1920, 1080, 572, 1016)]
    [InlineData(540, 960, 1366, 768, 396, 704)]
    // Too wide: the width decides.
    [InlineData(3000, 1000, 1920, 1080, 1856, 619)]
    // A tiny screen: never below the minimum window, never above the monitor.
    [InlineData(720, 1280, 800, 300, 180, 300)]
    // Unknown monitor: as asked.
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    public void A_starting_window_too_big_for_its_monitor_shrinks_keeping_its_shape(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), WindowPlacement.FitStart(w, h, mw, mh, 64));
    }
}
