using System.Net;

namespace Vantorel.Server.Net;

/// <summary>
/// How many new accounts one address group may create: a burst, then a steady rate per hour. Logging in
/// to an existing account costs nothing here. Groups that have refilled completely are forgotten, and past
/// <see cref="MaxTracked"/> groups the rest share one budget, so the table stays bounded.
/// </summary>
public sealed class NewAccountBudget(int burst, int perHour)
{
    public const int MaxTracked = 65_536;

    private readonly Dictionary<IPAddress, TokenBucket> _groups = [];
    private readonly TokenBucket _overflow = new(perHour / 3600.0, 0, burst);
    private long _lastPruneMs;

    public bool TryCreate(IPAddress group, long nowMs)
    {
        lock (_groups)
        {
            if (!_groups.TryGetValue(group, out var bucket))
            {
                // a full table is swept at most once a second: sweeping on every new address would cost more than it saves
                if (_groups.Count >= MaxTracked && nowMs - _lastPruneMs >= 1000)
                    Prune(nowMs);
                if (_groups.Count >= MaxTracked)
                    return _overflow.TryTake(nowMs);
                bucket = new TokenBucket(perHour / 3600.0, nowMs, burst);
                _groups[group] = bucket;
            }
            bool allowed = bucket.TryTake(nowMs);
            if (nowMs - _lastPruneMs >= 60_000)
                Prune(nowMs);
            return allowed;
        }
    }

    public int Tracked
    {
        get { lock (_groups) return _groups.Count; }
    }

    private void Prune(long nowMs)
    {
        _lastPruneMs = nowMs;
        foreach (var (group, bucket) in _groups)
            if (bucket.IsFull(nowMs))
                _groups.Remove(group);
    }
}
