namespace Vantorel.Server.Net;

/// <summary>At most N log lines per minute for one source, so a misbehaving client cannot flood the log.</summary>
internal sealed class LogThrottle(int perMinute)
{
    private bool _started;
    private long _windowStartMs;
    private int _inWindow;
    private int _suppressed;

    /// <summary>True when this line may be written; <paramref name="suppressedBefore"/> counts the lines dropped since the last one.</summary>
    public bool Allow(long nowMs, out int suppressedBefore)
    {
        lock (this)
        {
            // no sentinel start time: now minus long.MinValue overflows and the window would never open
            if (!_started || nowMs - _windowStartMs >= 60_000)
            {
                _started = true;
                _windowStartMs = nowMs;
                _inWindow = 0;
            }
            if (_inWindow >= perMinute)
            {
                _suppressed++;
                suppressedBefore = 0;
                return false;
            }
            _inWindow++;
            suppressedBefore = _suppressed;
            _suppressed = 0;
            return true;
        }
    }
}
