/*
 * Checks that a throttle of two lines a minute refuses further lines until 60,000 ms after the
 * first, also when the clock starts at zero.
 */
using Vantorel.Server.Net;

namespace Vantorel.Server.Tests.Net;

public class LogThrottleTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(1_700_000_000_000L)]
    public void AFullWindowReopensAfterAMinuteAndCountsWhatItDropped(long start)
    {
        var throttle = new LogThrottle(2);
        Assert.True(throttle.Allow(start, out _));
        Assert.True(throttle.Allow(start + 10, out _));
        Assert.False(throttle.Allow(start + 20, out _));
        Assert.False(throttle.Allow(start + 59_999, out _));

        // Reports the refusals at +20 and +59,999 once, so the next call reports 0.
        Assert.True(throttle.Allow(start + 60_000, out int suppressed));
        Assert.Equal(2, suppressed);
        Assert.True(throttle.Allow(start + 60_001, out suppressed));
        Assert.Equal(0, suppressed);
    }
}
