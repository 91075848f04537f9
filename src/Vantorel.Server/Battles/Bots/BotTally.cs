using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vantorel.Server.Battles.Bots;

/// <summary>What a crowd of bots counted: battles, agreed results, errors, and relay and ping latencies.</summary>
public sealed class BotTally
{
    private readonly ConcurrentDictionary<(int Seed, int Slot, int Seq), long> _sentAt = new();
    private readonly ConcurrentBag<double> _relayMs = [];
    private readonly ConcurrentBag<double> _pingMs = [];
    private long _battles, _versusPlayer, _agreed, _disagreed, _errors, _boxes;

    public long Battles => Interlocked.Read(ref _battles);
    public long VersusPlayer => Interlocked.Read(ref _versusPlayer);
    public long Agreed => Interlocked.Read(ref _agreed);
    public long Disagreed => Interlocked.Read(ref _disagreed);
    public long Errors => Interlocked.Read(ref _errors);
    public long Boxes => Interlocked.Read(ref _boxes);

    public void Battle(bool versusPlayer, bool agreed)
    {
        Interlocked.Increment(ref _battles);
        if (versusPlayer) Interlocked.Increment(ref _versusPlayer);
        Interlocked.Increment(ref agreed ? ref _agreed : ref _disagreed);
    }

    public void Error() => Interlocked.Increment(ref _errors);

    public void Box() => Interlocked.Increment(ref _boxes);

    public void Sent(int seed, int slot, int seq) => _sentAt[(seed, slot, seq)] = Stopwatch.GetTimestamp();

    /// <summary>A relay of the other slot arrived: its one-way time, sender and receiver sharing this clock.</summary>
    public void Received(int seed, int senderSlot, int seq)
    {
        if (_sentAt.TryRemove((seed, senderSlot, seq), out long at))
            _relayMs.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
    }

    public void Ping(double ms) => _pingMs.Add(ms);

    public (double P50, double P99, int Count) Relay => Percentiles(_relayMs);

    public (double P50, double P99, int Count) Pings => Percentiles(_pingMs);

    private static (double, double, int) Percentiles(ConcurrentBag<double> bag)
    {
        var all = bag.ToArray();
        if (all.Length == 0)
            return (double.NaN, double.NaN, 0);
        Array.Sort(all);
        return (all[(int)(all.Length * 0.50)], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))], all.Length);
    }
}
