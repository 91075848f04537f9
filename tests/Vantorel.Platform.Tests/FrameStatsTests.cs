using Vantorel.Platform.Diagnostics;

namespace Vantorel.Platform.Tests;

/// <summary>The frame statistics a run prints at exit: percentiles from its histogram, long frames kept.</summary>
public sealed class FrameStatsTests
{
    [Fact]
    public void Percentiles_and_rate_come_from_the_recorded_frames()
    {
        var stats = new FrameStats();
        // 98 smooth frames, one hitch and one stall past the histogram's last bucket
        for (int i = 0; i < 98; i++) stats.Add(16.6);
        stats.Add(40);
        stats.Add(1500);

        Assert.Equal(100, stats.Frames);
        // to the upper edge of a 0.1 ms bucket
        Assert.InRange(stats.Percentile(0.5), 16.6, 16.7);
        Assert.InRange(stats.Percentile(0.99), 40, 40.1);
        Assert.Equal(1500, stats.Percentile(1), 3);
        Assert.Equal(100 * 1000.0 / (98 * 16.6 + 40 + 1500), stats.FramesPerSecond, 6);
        Assert.Contains("100 frames", stats.Report("window frames"));
    }

    [Fact]
    public void No_frames_report_zeros_and_bad_times_are_not_counted()
    {
        var stats = new FrameStats();
        stats.Add(double.NaN);
        stats.Add(-1);
        Assert.Equal(0, stats.Frames);
        Assert.Equal(0, stats.Percentile(0.99));
        Assert.Equal(0, stats.FramesPerSecond);
    }
}
