namespace Vantorel.Server.Storage;

/// <summary>
/// A count the store's threads share: it moves on when one of them finds its connection broken, and every thread
/// holding a connection from an earlier count takes a new one before its next change. After a database restart
/// every kept connection is dead, and each would otherwise fail one player's change before it was replaced.
/// </summary>
internal sealed class ConnectionEpoch
{
    private int _current;

    public int Current => Volatile.Read(ref _current);

    /// <summary>Moves on from <paramref name="seen"/>, once however many threads saw the same break.</summary>
    public void Renew(int seen) => Interlocked.CompareExchange(ref _current, seen + 1, seen);
}
