using System.Text;
using Microsoft.Extensions.Logging;

namespace Vantorel.Server.Battles.Bots;

/// <summary>
/// <c>vantorel bench online</c>: K concurrent bot battles against one node on loopback, K growing until the relay's
/// p99 passes 50 ms: the relay's one-way latency (one client's send to the other's receive) next to the ping round
/// trip through the same server in the same run.
/// </summary>
public static class OnlineBench
{
    public const double GoalP99Ms = 50;

    /// <summary>A busy battle: ten relays a second from each side, battles of 12 to 15 s.</summary>
    private static readonly OnlineBotClient.Pace Busy = new(RelaysPerSecond: 10, MinBattleSeconds: 12, MaxBattleSeconds: 15);

    public static async Task<string> RunAsync(int[] steps, TextWriter progress)
    {
        string root = Path.Combine(Path.GetTempPath(), "vantorel-bench-online-" + Guid.NewGuid().ToString("N"));
        var report = new StringBuilder();
        report.AppendLine("online bench: K concurrent battles (2K bot clients) on one node, loopback, 10 relays/s per side");
        report.AppendLine("      K   reports  agreed  errors   relay p50 ms  relay p99 ms   ping p50 ms  ping p99 ms");
        int sustained = 0;
        try
        {
            await using var server = new GameServer(new GameServerOptions
            {
                Port = 0,
                DataDir = Path.Combine(root, "server"),
                ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Error),
                // every bot is a new account on one loopback address
                MaxConnectionsPerAddress = 100_000,
                NewAccountsBurst = 1_000_000,
                NewAccountsPerHour = 1_000_000,
            });
            await server.StartAsync();
            string hostPort = "127.0.0.1:" + server.Port;
            int run = 0;
            foreach (int k in steps)
            {
                var tally = new BotTally();
                using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(2));
                // one battle each: the step ends when every bot has played it
                run++;
                var bots = Enumerable.Range(0, 2 * k).Select(i => new OnlineBotClient(hostPort, $"bench-{run}-{i}", tally, Busy).RunOnceAsync(stop.Token)).ToArray();
                await Task.WhenAll(bots);
                var relay = tally.Relay;
                var ping = tally.Pings;
                string line = $"  {k,5}  {tally.Battles,8}  {tally.Agreed,6}  {tally.Errors,6}   {relay.P50,12:0.00}  {relay.P99,12:0.00}  {ping.P50,12:0.00}  {ping.P99,11:0.00}";
                report.AppendLine(line);
                progress.WriteLine(line);
                if (relay.P99 < GoalP99Ms && tally.Errors == 0)
                    sustained = k;
                else
                    break;
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        report.AppendLine($"  most concurrent battles with relay p99 under {GoalP99Ms:0} ms: {(sustained > 0 ? sustained.ToString() : "none of the steps")}");
        report.AppendLine("  (bots and server share this machine's cores; the ping is the same server's echo of com_PING)");
        return report.ToString();
    }
}
