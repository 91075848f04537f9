namespace Vantorel.Server.Net;

/// <summary>Allows a steady rate with bursts up to a capacity (twice the rate unless given). Callers serialise access.</summary>
internal sealed class TokenBucket
{
    private readonly double _ratePerMs;
    private readonly double _capacity;
    private double _tokens;
    private long _lastMs;

    public TokenBucket(double perSecond, long nowMs, double? capacity = null)
    {
        _ratePerMs = perSecond / 1000.0;
        _capacity = Math.Max(1, capacity ?? perSecond * 2);
        _tokens = _capacity;
        _lastMs = nowMs;
    }

    /// <summary>True once the bucket has refilled completely: it then behaves like a new one and may be forgotten.</summary>
    public bool IsFull(long nowMs) => _tokens + (nowMs - _lastMs) * _ratePerMs >= _capacity;

    public bool TryTake(long nowMs, double cost = 1)
    {
        _tokens = Math.Min(_capacity, _tokens + Math.Max(0, nowMs - _lastMs) * _ratePerMs);
        _lastMs = Math.Max(_lastMs, nowMs);
        if (_tokens < cost)
            return false;
        _tokens -= cost;
        return true;
    }
}
