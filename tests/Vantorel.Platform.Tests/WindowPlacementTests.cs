using Vantorel.Platform.Hosting;

namespace Vantorel.Platform.Tests;

/// <summary>Where the window opens: fitted to its monitor the first time, back where it was after, and back on a
/// monitor when where it was is gone.</summary>
public class WindowPlacementTests
{
    private static readonly MonitorArea Laptop = new(0, 0, 1280, 800);
    private static readonly MonitorArea Big = new(1280, 0, 1920, 1080);

    [Theory]
    // monitor height, expected first size for the game's 540 × 960
    [InlineData(800, 405, 720)]    // 90 % of 800 is 720: the bottom bar stays on screen
    [InlineData(1080, 540, 960)]   // fits as it is
    [InlineData(1440, 540, 960)]   // never grown past what was asked
    public void The_first_window_takes_at_most_ninety_percent_of_the_monitor(int monitorHeight, int width, int height)
    {
        var state = WindowPlacement.Restore(null, [new MonitorArea(0, 0, 2560, monitorHeight)], 540, 960);
        Assert.Equal((width, height), (state.Width, state.Height));
        Assert.True(state.Y >= 0 && state.Y + state.Height <= monitorHeight);
        Assert.False(state.FullScreen);
    }

    public static TheoryData<string, WindowState, WindowState> Remembered => new()
    {
        // where it was: kept
        { "on the laptop", new(100, 40, 450, 800, false, 0), new(100, 40, 450, 800, false, 0) },
        { "on the second monitor, full screen", new(1500, 50, 540, 960, true, 1), new(1500, 50, 540, 960, true, 1) },
        // partly off the right edge, but the title bar can still be grabbed
        { "half off the edge", new(-300, 100, 400, 700, false, 0), new(-300, 100, 400, 700, false, 0) },
        // off every monitor: centred on its own monitor again
        { "far off to the right", new(5000, 100, 540, 960, false, 1), new(1280 + 690, 60, 540, 960, false, 1) },
        { "above the top", new(100, -2000, 540, 960, false, 1), new(1280 + 690, 60, 540, 960, false, 1) },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_window_comes_back_where_it_was_or_back_on_screen(string what, WindowState saved, WindowState expected)
    {
        var state = WindowPlacement.Restore(saved, [Laptop, Big], 540, 960);
        Assert.True(expected == state, $"{what}: {state}");
    }

    [Fact]
    public void A_window_from_a_monitor_that_is_gone_comes_back_on_the_first_one_and_fits_it()
    {
        // remembered on the big second monitor, which is unplugged now
        var state = WindowPlacement.Restore(new WindowState(1500, 50, 608, 1080, true, 1), [Laptop], 540, 960);
        Assert.Equal(0, state.Monitor);
        Assert.True(state.Height <= 720, $"height {state.Height}");
        Assert.True(Laptop.Contains(state.X, state.Y) && Laptop.Contains(state.X + state.Width - 1, state.Y + state.Height - 1), state.ToString());
        Assert.True(state.FullScreen);
    }
}
