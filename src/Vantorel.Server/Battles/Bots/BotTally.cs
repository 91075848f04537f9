using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vantorel.Server.Battles.Bots;

/// <summary>What a crowd of bots counted: battles, agreed results, errors, and relay and ping latencies.</summary>
public sealed class BotTally
{
    private readonly ConcurrentDictionary<(int Seed, int Slot, int Seq), long> _sentAt = new();
    private readonly ConcurrentBag<double> _relayMs = [];
    private readonly ConcurrentBag<double> _pingMs = [];
    private readonly ConcurrentDictionary<BotError, string> _firstDetail = new();
    private readonly long[] _errorsByKind = new long[Enum.GetValues<BotError>().Length];
    private long _outOfCoins, _playing, _peakPlaying, _started, _battles, _versusPlayer, _agreed, _disagreed, _errors, _boxes;

    /// <summary>Battles whose play start came: each of them should end in a settled result.</summary>
    public long Started => Interlocked.Read(ref _started);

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

    public void Start() => Interlocked.Increment(ref _started);

    /// <summary>Bots whose join was refused for want of the fee: the server's right answer, so not an error.</summary>
    public long OutOfCoinsCount => Interlocked.Read(ref _outOfCoins);

    public void OutOfCoins() => Interlocked.Increment(ref _outOfCoins);

    public long PlayingNow => Interlocked.Read(ref _playing);

    /// <summary>Most bots that were between a play start and their result at once.</summary>
    public long PeakPlaying => Interlocked.Read(ref _peakPlaying);

    /// <summary>Counts the bot as playing until the returned handle is disposed.</summary>
    public IDisposable Playing()
    {
        long now = Interlocked.Increment(ref _playing);
        long peak;
        while (now > (peak = Interlocked.Read(ref _peakPlaying)) && Interlocked.CompareExchange(ref _peakPlaying, now, peak) != peak)
        {
        }
        return new PlayingHandle(this);
    }

    private sealed class PlayingHandle(BotTally tally) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
                Interlocked.Decrement(ref tally._playing);
        }
    }

    /// <summary>Counts an error; the first <paramref name="detail"/> of each kind is kept to show with the summary.</summary>
    public void Error(BotError kind, string? detail = null)
    {
        Interlocked.Increment(ref _errors);
        Interlocked.Increment(ref _errorsByKind[(int)kind]);
        if (detail != null)
            _firstDetail.TryAdd(kind, detail.Length > 200 ? detail[..200] : detail);
    }

    /// <summary>The first detail kept of each kind of error, e.g. an exception's message.</summary>
    public IEnumerable<string> ErrorDetails() =>
        _firstDetail.OrderBy(d => d.Key).Select(d => $"{Words(d.Key)}: {d.Value}");

    /// <summary>The errors by kind, those that happened only, e.g. "no result 2, connection lost 1"; "none" when clean.</summary>
    public string ErrorKinds()
    {
        var kinds = Enum.GetValues<BotError>()
            .Select(kind => (kind, count: Interlocked.Read(ref _errorsByKind[(int)kind])))
            .Where(e => e.count > 0)
            .Select(e => $"{Words(e.kind)} {e.count}");
        string text = string.Join(", ", kinds);
        return text.Length > 0 ? text : "none";
    }

    private static string Words(BotError kind) => kind switch
    {
        BotError.Connect => "connect",
        BotError.Login => "login",
        BotError.JoinRefused => "join refused",
        BotError.NoMatch => "no match",
        BotError.NoStart => "no start",
        BotError.NoResult => "no result",
        BotError.Box => "box",
        BotError.ConnectionLost => "connection lost",
        _ => kind.ToString(),
    };

    public void Box() => Interlocked.Increment(ref _boxes);

    private long _emotesSent, _emotesReceived;
    public long EmotesSent => Interlocked.Read(ref _emotesSent);
    public long EmotesReceived => Interlocked.Read(ref _emotesReceived);
    public void EmoteSent() => Interlocked.Increment(ref _emotesSent);
    public void EmoteReceived() => Interlocked.Increment(ref _emotesReceived);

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
