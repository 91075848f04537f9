using System.Diagnostics;
using System.Globalization;

namespace Vantorel.Platform.Diagnostics;

/// <summary>
/// Frame times of a run, kept as a histogram of 0.1 ms buckets (up to one second, longer frames in the last), so a
/// run of any length costs the same small, fixed memory and records without allocating.
/// </summary>
public sealed class FrameStats
{
    private const double BUCKET_MS = 0.1;
    private readonly long[] m_plBuckets = new long[10_001];
    private readonly Stopwatch m_kClock = new();
    private long m_lLastTicks;
    private long m_lFrames;
    private double m_dMaxMs;
    private double m_dTotalMs;

    public long Frames => m_lFrames;

    /// <summary>Marks the end of a frame; the time since the previous mark is that frame's time.</summary>
    public void FrameEnded()
    {
        if (!m_kClock.IsRunning)
        {
            m_kClock.Start();
            m_lLastTicks = 0;
            return;
        }
        long lNow = m_kClock.ElapsedTicks;
        Add((lNow - m_lLastTicks) * 1000.0 / Stopwatch.Frequency);
        m_lLastTicks = lNow;
    }

    /// <summary>Records one frame of the given length.</summary>
    public void Add(double dMs)
    {
        if (!(dMs >= 0)) return;
        long lBucket = (long)(dMs / BUCKET_MS);
        m_plBuckets[Math.Min(lBucket, m_plBuckets.Length - 1)]++;
        m_lFrames++;
        m_dMaxMs = Math.Max(m_dMaxMs, dMs);
        m_dTotalMs += dMs;
    }

    /// <summary>The frame time at fraction <paramref name="q"/> (0 to 1) of the recorded frames, to the bucket's upper edge.</summary>
    public double Percentile(double q)
    {
        if (m_lFrames == 0) return 0;
        long lRank = Math.Max(1, (long)Math.Ceiling(q * m_lFrames));
        long lSeen = 0;
        for (int i = 0; i < m_plBuckets.Length; i++)
        {
            lSeen += m_plBuckets[i];
            // the last bucket holds every longer frame: only the longest is known there
            if (lSeen >= lRank) return i == m_plBuckets.Length - 1 ? m_dMaxMs : Math.Min((i + 1) * BUCKET_MS, m_dMaxMs);
        }
        return m_dMaxMs;
    }

    /// <summary>Frames per second over the frames recorded (their times added up).</summary>
    public double FramesPerSecond => m_dTotalMs > 0 ? m_lFrames * 1000.0 / m_dTotalMs : 0;

    public string Report(string stWhat) => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1} frames, {2:0.0} frames per second, frame time p50 {3:0.0} ms, p99 {4:0.0} ms, max {5:0.0} ms",
        stWhat, m_lFrames, FramesPerSecond, Percentile(0.5), Percentile(0.99), m_dMaxMs);
}
