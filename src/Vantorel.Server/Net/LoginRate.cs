namespace Vantorel.Server.Net;

/// <summary>
/// Logins one connection may send: the game logs in once per connection and again only when it comes
/// back from a pause, so a few in a burst and one every ten seconds after that is ample.
/// </summary>
public sealed class LoginRate(long nowMs)
{
    public const int Burst = 4;
    public const double PerSecond = 0.1;

    private readonly TokenBucket _bucket = new(PerSecond, nowMs, Burst);

    public bool TryLogin(long nowMs)
    {
        lock (_bucket)
            return _bucket.TryTake(nowMs);
    }
}
