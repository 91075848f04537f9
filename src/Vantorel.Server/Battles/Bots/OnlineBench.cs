using System.Text;
using Microsoft.Extensions.Logging;
using Vantorel.Server.Economy;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Battles.Bots;

/// <summary>
/// <c>vantorel bench online</c>: K concurrent bot battles on one node, or on a cluster with the two players of
/// every battle on different nodes, K growing until the relay's p99 passes 50 ms: the relay's one-way latency
/// (one client's send to the other's receive) next to the round trip of a bare WebSocket echo measured in the
/// same run, and the game node's own ping.
/// </summary>
public static class OnlineBench
{
    public const double GoalP99Ms = 50;

    /// <summary>A busy battle: ten relays a second from each side, battles of 12 to 15 s.</summary>
    private static readonly OnlineBotClient.Pace Busy = new(RelaysPerSecond: 10, MinBattleSeconds: 12, MaxBattleSeconds: 15);

    /// <summary>Trophies between the pairs of a step: wider than the widest window before the computer's try,
    /// so each bot can only be paired with the partner set up for it on the other node.</summary>
    private const int PairSpacing = 1000;

    private const int WarmUpBattles = 10;

    public static async Task<string> RunAsync(int[] steps, int nodes, TextWriter progress)
    {
        var report = new StringBuilder();
        report.AppendLine($"online bench: K concurrent battles (2K bot clients) on {(nodes == 1 ? "one node" : $"{nodes} nodes, the two players of each battle on different nodes")}, "
            + "loopback, 10 relays/s per side");
        report.AppendLine($"  load average at start {LoadAverage()}");
        string header = "      K   vs bot  agreed  errors   relay p50 ms  relay p99 ms   echo p50 ms  echo p99 ms   ping p50 ms  ping p99 ms   load";
        report.AppendLine(header);
        progress.WriteLine(header);
        int sustained = 0;
        await using var cluster = await BotCluster.StartAsync(nodes, Path.Combine(Path.GetTempPath(), "vantorel-bench-online-" + Guid.NewGuid().ToString("N")), o => o with
        {
            // every bot is a new account on one loopback address
            MaxConnectionsPerAddress = 100_000,
            NewAccountsBurst = 1_000_000,
            NewAccountsPerHour = 1_000_000,
        }, LogLevel.Error);
        await using var echo = await EchoProbe.StartAsync();
        int run = 0;
        // a short round first, unreported, so no step pays for the first calls of every path
        foreach (int k in steps.Prepend(WarmUpBattles))
        {
            bool warmUp = run++ == 0;
            var bots = await SetUpPairsAsync(cluster, run, k);
            var tally = new BotTally();
            using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            using var echoStop = new CancellationTokenSource();
            var echoing = echo.MeasureAsync(echoStop.Token);
            // one battle each: the step ends when every bot has played it
            await Task.WhenAll(bots.Select(b => new OnlineBotClient(b.HostPort, b.LoginId, tally, Busy).RunOnceAsync(stop.Token)));
            echoStop.Cancel();
            var (echoP50, echoP99) = Percentiles(await echoing);
            if (warmUp)
                continue;
            var relay = tally.Relay;
            var ping = tally.Pings;
            string line = $"  {k,5}  {tally.Battles - tally.VersusPlayer,7}  {tally.Agreed,6}  {tally.Errors,6}   {relay.P50,12:0.00}  {relay.P99,12:0.00}"
                + $"  {echoP50,12:0.00}  {echoP99,11:0.00}  {ping.P50,12:0.00}  {ping.P99,11:0.00}   {LoadAverage()}";
            report.AppendLine(line);
            progress.WriteLine(line);
            if (tally.Errors > 0)
                report.AppendLine("         errors: " + tally.ErrorKinds());
            if (relay.P99 < GoalP99Ms && tally.Errors == 0)
                sustained = k;
            else
                break;
        }
        report.AppendLine($"  most concurrent battles with relay p99 under {GoalP99Ms:0} ms: {(sustained > 0 ? sustained.ToString() : "none of the steps")}");
        report.AppendLine("  (bots, nodes, echo and databases share this machine's cores; \"vs bot\" counts battles that fell to the computer;");
        report.AppendLine("   echo is a bare WebSocket echo process beside the nodes, ping the game node's own com_PING)");
        return report.ToString();
    }

    /// <summary>
    /// The accounts of one step, made before the bots log in: pair j's two players on nodes j and j + 1 (both on the
    /// one node when there is one), with the same trophies, the pairs far apart in trophies.
    /// </summary>
    private static async Task<(string HostPort, string LoginId)[]> SetUpPairsAsync(BotCluster cluster, int run, int k)
    {
        var store = cluster.Nodes[0].Store;
        var starter = cluster.Nodes[0].Options.ResolveStarter();
        var bots = new (string HostPort, string LoginId)[2 * k];
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(Enumerable.Range(0, 2 * k).Select(async i =>
        {
            int pair = i / 2, side = i % 2;
            string loginId = $"bench-{run}-{pair}-{side}";
            bots[i] = (cluster.HostPort(pair + side), loginId);
            await gate.WaitAsync();
            try
            {
                long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                var (account, _) = await store.GetOrCreateAsync(LoginHash.Of(loginId), starter, now, 82, loginId + "-create");
                if (pair > 0)
                    await store.WriteAsync(now, loginId + "-trophies", tx => Wallet.Add(tx, account, "bench", Balance.Trophies, pair * PairSpacing));
            }
            finally
            {
                gate.Release();
            }
        }));
        return bots;
    }

    private static (double P50, double P99) Percentiles(IReadOnlyCollection<double> samples)
    {
        if (samples.Count == 0)
            return (double.NaN, double.NaN);
        var all = samples.ToArray();
        Array.Sort(all);
        return (all[(int)(all.Length * 0.50)], all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))]);
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
