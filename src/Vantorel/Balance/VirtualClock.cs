namespace Vantorel.Balance;

/// <summary>
/// The simulated player's clock, which the embedded server reads for box waits, research and weekly resets: it
/// stands still until the simulation moves it on. Timers are the system's (the server's housekeeping only).
/// </summary>
public sealed class VirtualClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(by), "the clock never goes back");
        Interlocked.Add(ref _ticks, by.Ticks);
    }

    /// <summary>Moves on to <paramref name="at"/> unless the clock is past it already.</summary>
    public void AdvanceTo(DateTimeOffset at)
    {
        var now = GetUtcNow();
        if (at > now)
            Advance(at - now);
    }
}
