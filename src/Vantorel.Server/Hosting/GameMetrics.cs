using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Vantorel.Server.Net;

namespace Vantorel.Server.Hosting;

/// <summary>
/// The node's own meter: what operators watch on a scrape and on the console's cluster page. Process-wide, as
/// meters are; a process that runs several nodes (tests) reports their sum, and each node's own figures come
/// from <see cref="NodeStats"/>.
/// </summary>
public static class GameMetrics
{
    public const string MeterName = "Vantorel.Server";

    private static readonly Meter Meter = new(MeterName);
    private static readonly ConcurrentDictionary<ConnectionRegistry, NodeStats> Nodes = new();

    public static readonly Counter<long> Logins = Meter.CreateCounter<long>("vantorel.logins", "{login}", "Logins that signed in");
    public static readonly Counter<long> SignUps = Meter.CreateCounter<long>("vantorel.signups", "{account}", "Accounts created");
    public static readonly Counter<long> BattlesStarted = Meter.CreateCounter<long>("vantorel.battles.started", "{battle}", "Battles started, by mode");
    public static readonly Counter<long> BattlesSettled = Meter.CreateCounter<long>("vantorel.battles.settled", "{battle}", "Battles settled and paid, by mode");

    /// <summary>Battles whose uploaded record the server replayed and accepted, and those it refused.</summary>
    public static readonly Counter<long> BattlesVerified = Meter.CreateCounter<long>("vantorel.battles.verified", "{battle}", "Battle records replayed and accepted");
    public static readonly Counter<long> BattlesRefused = Meter.CreateCounter<long>("vantorel.battles.refused", "{battle}", "Battle records replayed and refused");

    public static readonly Histogram<double> RequestDuration = Meter.CreateHistogram<double>("vantorel.request.duration", "ms", "Time to handle one game request, by request type");
    public static readonly Histogram<double> RelayDuration = Meter.CreateHistogram<double>("vantorel.relay.duration", "ms", "Time from a relay's arrival to its hand-over to the other player");
    public static readonly Histogram<double> StoreDuration = Meter.CreateHistogram<double>("vantorel.store.duration", "ms", "Time of one store transaction, queueing included, by kind");

    static GameMetrics()
    {
        Meter.CreateObservableGauge("vantorel.players.online", () => Nodes.Keys.Sum(r => (long)r.All.Count(c => c.IsLoggedIn)), "{player}", "Players signed in");
        Meter.CreateObservableGauge("vantorel.connections", () => Nodes.Keys.Sum(r => (long)r.Count), "{connection}", "Open game connections");
        Meter.CreateObservableGauge("vantorel.outbox.bytes", () => Nodes.Keys.Sum(r => r.All.Sum(c => c.QueuedBytes)), "By", "Reply bytes queued for clients, not yet written");
    }

    /// <summary>Counts a node's connections into the gauges while it runs.</summary>
    internal static NodeStats Register(ConnectionRegistry connections) => Nodes.GetOrAdd(connections, _ => new NodeStats());

    internal static void Unregister(ConnectionRegistry connections) => Nodes.TryRemove(connections, out _);

    internal static NodeStats? StatsOf(ConnectionRegistry connections) => Nodes.GetValueOrDefault(connections);

    public static double Milliseconds(long startTimestamp) => Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
}

/// <summary>One node's recent figures for the cluster page: rates over the last minute and latency percentiles.</summary>
public sealed class NodeStats
{
    private readonly MinuteRate _logins = new();
    private readonly MinuteRate _signUps = new();
    private readonly LatencyWindow _requests = new();
    private readonly LatencyWindow _relays = new();

    public void Login() { GameMetrics.Logins.Add(1); _logins.Add(); }
    public void SignUp() { GameMetrics.SignUps.Add(1); _signUps.Add(); }
    public void Request(string type, double ms)
    {
        GameMetrics.RequestDuration.Record(ms, new KeyValuePair<string, object?>("request", type));
        _requests.Add(ms);
    }
    public void Relay(double ms) { GameMetrics.RelayDuration.Record(ms); _relays.Add(ms); }

    private long _battlesRunning;

    public void BattleStarted(string mode)
    {
        GameMetrics.BattlesStarted.Add(1, new KeyValuePair<string, object?>("mode", mode));
        Interlocked.Increment(ref _battlesRunning);
    }

    public void BattleSettled(string mode)
    {
        GameMetrics.BattlesSettled.Add(1, new KeyValuePair<string, object?>("mode", mode));
        Interlocked.Decrement(ref _battlesRunning);
    }

    /// <summary>Started here and not settled here; a room rebuilt on another node after a crash settles there.</summary>
    public long BattlesRunning => Math.Max(0, Interlocked.Read(ref _battlesRunning));

    public int LoginsPerMinute => _logins.LastMinute();
    public int SignUpsPerMinute => _signUps.LastMinute();
    public (double P50, double P99) RequestLatency => _requests.Percentiles();
    public (double P50, double P99) RelayLatency => _relays.Percentiles();
}

/// <summary>Events in the last sixty seconds, counted per second in a ring.</summary>
internal sealed class MinuteRate
{
    private readonly long[] _seconds = new long[60];
    private readonly int[] _counts = new int[60];

    public void Add()
    {
        long now = Environment.TickCount64 / 1000;
        int slot = (int)(now % 60);
        lock (_counts)
        {
            if (_seconds[slot] != now)
            {
                _seconds[slot] = now;
                _counts[slot] = 0;
            }
            _counts[slot]++;
        }
    }

    public int LastMinute()
    {
        long now = Environment.TickCount64 / 1000;
        int sum = 0;
        lock (_counts)
            for (int i = 0; i < 60; i++)
                if (now - _seconds[i] < 60)
                    sum += _counts[i];
        return sum;
    }
}

/// <summary>The last few thousand samples; percentiles are read from a sorted copy when a page asks.</summary>
internal sealed class LatencyWindow
{
    private readonly double[] _samples = new double[4096];
    private long _next;

    public void Add(double ms)
    {
        long at = Interlocked.Increment(ref _next) - 1;
        _samples[at % _samples.Length] = ms;
    }

    public (double P50, double P99) Percentiles()
    {
        int count = (int)Math.Min(Interlocked.Read(ref _next), _samples.Length);
        if (count == 0)
            return (0, 0);
        var sorted = _samples[..count];
        Array.Sort(sorted);
        return (sorted[(int)((count - 1) * 0.50)], sorted[(int)((count - 1) * 0.99)]);
    }
}
