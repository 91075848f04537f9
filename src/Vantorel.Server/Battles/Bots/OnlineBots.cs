using System.Diagnostics;

namespace Vantorel.Server.Battles.Bots;

/// <summary><c>vantorel bots</c>: a crowd of protocol bots in one process against a server, and their summary.</summary>
public static class OnlineBots
{
    public const string Usage = "bots --server HOST:PORT [--count N] [--minutes M]";

    /// <summary>A real battle's relay rate, with battles shortened to 20–40 s so a run of minutes sees many.</summary>
    public static readonly OnlineBotClient.Pace Play = new(RelaysPerSecond: 4, MinBattleSeconds: 20, MaxBattleSeconds: 40);

    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        string? server = null;
        int count = 10;
        double minutes = 1;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--server": server = Next(); break;
                case "--count": count = int.TryParse(Next(), out int n) && n is >= 1 and <= 5000 ? n : throw new ArgumentException("--count takes 1 to 5000"); break;
                case "--minutes": minutes = double.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out double m) && m is > 0 and <= 24 * 60 ? m : throw new ArgumentException("--minutes takes a positive number"); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (server == null || !server.Contains(':'))
            throw new ArgumentException("--server HOST:PORT is needed");

        var tally = new BotTally();
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(minutes);
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(minutes) + TimeSpan.FromMinutes(2));
        var clock = Stopwatch.StartNew();
        output.WriteLine($"bots: {count} clients against {server} for {minutes:0.##} min");
        var bots = Enumerable.Range(0, count).Select(i => new OnlineBotClient(server, $"online-bot-{i}", tally, Play).RunAsync(until, stop.Token)).ToArray();
        using var report = new Timer(_ => output.WriteLine($"  {clock.Elapsed:mm\\:ss}  battles {tally.Battles}  agreed {tally.Agreed}  errors {tally.Errors}"), null, 30_000, 30_000);
        await Task.WhenAll(bots);
        var relay = tally.Relay;
        var ping = tally.Pings;
        output.WriteLine($"battles {tally.Battles} (against players {tally.VersusPlayer}, against the computer {tally.Battles - tally.VersusPlayer})");
        output.WriteLine($"results agreed {tally.Agreed}, disagreed {tally.Disagreed}, reward boxes opened {tally.Boxes}, errors {tally.Errors}");
        output.WriteLine($"relay one-way ms p50 {relay.P50:0.00} p99 {relay.P99:0.00} ({relay.Count} relays); ping round trip ms p50 {ping.P50:0.00} p99 {ping.P99:0.00}");
        return tally.Errors == 0 && tally.Disagreed == 0 ? 0 : 1;
    }
}
