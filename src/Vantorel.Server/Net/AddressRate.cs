using System.Collections.Concurrent;
using System.Net;

namespace Vantorel.Server.Net;

/// <summary>
/// What all connections of one address group may do together in a second: bytes sent, frames sent, connections
/// attempted. Each connection has budgets of its own, but a new connection starts with full ones: from many
/// connections, closed and opened again, an address could push several hundred megabytes a second through the
/// server's framing. Shared per address, reconnecting refills nothing. Groups are forgotten once their budget has
/// refilled, so the table holds only the groups that are busy now.
/// </summary>
public sealed class AddressRate(int perSecond, double burstSeconds = 4) : KeyedRate<IPAddress>(perSecond, burstSeconds)
{
    public new int PerSecond => perSecond;
}

/// <summary>A budget a second for each key (an address group, an account), forgotten once whole again.</summary>
public class KeyedRate<TKey>(double perSecond, double burstSeconds) where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, TokenBucket> _groups = new();

    public double PerSecond => perSecond;

    public int Tracked => _groups.Count;

    public bool TryTake(TKey group, long nowMs, int amount = 1)
    {
        var bucket = _groups.GetOrAdd(group, _ => new TokenBucket(perSecond, nowMs, perSecond * burstSeconds));
        lock (bucket)
            return bucket.TryTake(nowMs, amount);
    }

    /// <summary>Forgets the groups whose budget is whole again (a forgotten group starts whole, so nothing is gained).</summary>
    public void Prune(long nowMs)
    {
        foreach (var (group, bucket) in _groups)
        {
            bool full;
            lock (bucket)
                full = bucket.IsFull(nowMs);
            if (full)
                _groups.TryRemove(new KeyValuePair<TKey, TokenBucket>(group, bucket));
        }
    }
}
