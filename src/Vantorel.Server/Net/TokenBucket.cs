namespace Vantorel.Server.Net;

/// <summary>Allows a steady rate with bursts up to twice the rate. Callers serialise access.</summary>
internal sealed class TokenBucket
{
    private readonly double _ratePerMs;
    private readonly double _capacity;
    private double _tokens;
    private long _lastMs;

    public TokenBucket(double perSecond, long nowMs)
    {
        _ratePerMs = perSecond / 1000.0;
        _capacity = Math.Max(1, perSecond * 2);
        _tokens = _capacity;
        _lastMs = nowMs;
    }

    public bool TryTake(long nowMs)
    {
        _tokens = Math.Min(_capacity, _tokens + (nowMs - _lastMs) * _ratePerMs);
        _lastMs = nowMs;
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}
