using Vantorel.Platform.Hosting;

namespace Vantorel.Platform.Tests;

/// <summary>A window's measured frame times become whole-millisecond steps that keep up with real time, and a
/// hitch never becomes a step longer than a battle's record holds.</summary>
public sealed class FrameClockTests
{
    public static TheoryData<string, float[]> Runs => new()
    {
        { "smooth 60 Hz", Enumerable.Repeat(1f / 60, 600).ToArray() },
        { "uneven", Enumerable.Range(0, 500).Select(i => 0.004f + (i * 7919 % 31) / 1000f).ToArray() },
        // a slow load, then frames just under the limit, whose carried rest once pushed a step past it
        { "hitches", [0.016f, 2.5f, 0.2499f, 0.2499f, 0.2499f, 0.016f, 0.9f, 0.016f] },
        { "a busy machine", Busy(7, 5000) },
        { "nothing measured", [0f, -1f, float.NaN, 0.0004f, 0.0004f, 0.0004f] },
    };

    // frames of every length, a third of them hitches at or past the limit
    private static float[] Busy(int seed, int n)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, n).Select(_ => random.Next(3) == 0 ? 0.2f + (float)random.NextDouble() * 0.1f : 0.001f + (float)random.NextDouble() * 0.05f).ToArray();
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Steps_are_whole_milliseconds_never_past_the_limit_and_keep_up(string what, float[] measured)
    {
        var clock = new FrameClock();
        double real = 0, stepped = 0;
        foreach (float m in measured)
        {
            float step = clock.Next(m);
            Assert.InRange(step, 0f, FrameClock.MaxFrameSeconds);
            Assert.Equal(Math.Round(step * 1000.0), step * 1000.0, 3);
            stepped += step;
            real += m > 0 ? Math.Min(m, FrameClock.MaxFrameSeconds) : 0;
        }
        // behind real time by less than a millisecond, save what a hitch dropped
        Assert.True(stepped <= real + 1e-6, what);
        Assert.True(measured.All(m => !(m > FrameClock.MaxFrameSeconds)) ? real - stepped < 0.001 : real - stepped < 0.25 * measured.Length, what);
    }
}
