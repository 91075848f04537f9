using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Vantorel.Server.Battles.Bots;

/// <summary><c>vantorel bots</c>: a crowd of protocol bots in one process against a server or a cluster, and their summary.</summary>
public static class OnlineBots
{
    public const string Usage = "bots --server HOST:PORT[,HOST:PORT...] [--count N] [--minutes M] [--ids DIR] [--sources N] [--logins-per-second L] [--friendly]";

    /// <summary>A real battle's relay rate, with battles shortened to 20–40 s so a run of minutes sees many.</summary>
    public static readonly OnlineBotClient.Pace Play = new(RelaysPerSecond: 4, MinBattleSeconds: 20, MaxBattleSeconds: 40);

    /// <summary>
    /// Bots that share one source address: below the server's connections per address (64) and its burst of new
    /// accounts per address (50), so a first run of fresh accounts is served in full.
    /// </summary>
    public const int BotsPerSource = 40;

    public const string IdsFile = "bot-ids.txt";

    /// <summary>What the command line asked for.</summary>
    public sealed record Options(IReadOnlyList<string> Servers, int Count, double Minutes, string? IdsDir, int Sources, int LoginsPerSecond, bool Friendly = false);

    public static Options Parse(string[] args)
    {
        var servers = new List<string>();
        int count = 10;
        double minutes = 1;
        string? ids = null;
        int? sources = null;
        int loginsPerSecond = 50;
        bool friendly = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--server":
                    foreach (string server in Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        servers.Add(IsHostPort(server) ? server : throw new ArgumentException($"--server wants HOST:PORT, not '{server}'"));
                    break;
                case "--count": count = int.TryParse(Next(), out int n) && n is >= 1 and <= 5000 ? n : throw new ArgumentException("--count takes 1 to 5000"); break;
                case "--minutes": minutes = double.TryParse(Next(), CultureInfo.InvariantCulture, out double m) && m is > 0 and <= 24 * 60 ? m : throw new ArgumentException("--minutes takes a positive number"); break;
                case "--ids": ids = Path.GetFullPath(Next()); break;
                case "--logins-per-second": loginsPerSecond = int.TryParse(Next(), out int l) && l is >= 1 and <= 10_000 ? l : throw new ArgumentException("--logins-per-second takes 1 to 10000"); break;
                case "--friendly": friendly = true; break;
                case "--sources": sources = int.TryParse(Next(), out int s) && s is >= 0 and <= 10_000 ? s : throw new ArgumentException("--sources takes 0 to 10000"); break;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        if (servers.Count == 0)
            throw new ArgumentException("--server HOST:PORT is needed");
        // spreading over source addresses only works where every server answers on loopback
        bool loopback = servers.All(s => IPAddress.TryParse(HostOf(s), out var a) && IPAddress.IsLoopback(a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork);
        int defaultSources = loopback ? (count + BotsPerSource - 1) / BotsPerSource : 0;
        if (sources > 0 && !loopback)
            throw new ArgumentException("--sources needs every server on an IPv4 loopback address (127.x.x.x)");
        if (friendly && count % 2 != 0)
            throw new ArgumentException("--friendly plays in pairs: --count must be even");
        return new Options(servers, count, minutes, ids, sources ?? defaultSources, loginsPerSecond, friendly);
    }

    private static string HostOf(string hostPort) => hostPort[..hostPort.LastIndexOf(':')];

    private static bool IsHostPort(string text)
    {
        int colon = text.LastIndexOf(':');
        return colon > 0 && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535;
    }

    /// <summary>The source address of source <paramref name="index"/>: 127.1.0.10 onwards, clear of 127.0.0.1.</summary>
    public static IPAddress SourceAddress(int index) => new([127, 1, (byte)(index / 200), (byte)(10 + index % 200)]);

    /// <summary>
    /// The bots' login ids: kept in <paramref name="dir"/> when given (the same accounts next run, so a server's
    /// new-account budget is spent once), else new ones for this run only.
    /// </summary>
    public static IReadOnlyList<string> LoginIds(string? dir, int count)
    {
        var ids = new List<string>();
        string? file = dir == null ? null : Path.Combine(dir, IdsFile);
        if (file != null && File.Exists(file))
            ids.AddRange(File.ReadLines(file).Select(l => l.Trim()).Where(l => l.Length > 0).Take(count));
        int kept = ids.Count;
        while (ids.Count < count)
            ids.Add("bot-" + Guid.NewGuid().ToString("N"));
        if (file != null && ids.Count > kept)
        {
            Directory.CreateDirectory(dir!);
            File.AppendAllLines(file, ids.Skip(kept));
        }
        return ids;
    }

    /// <param name="computer">Plays the bots' battles against the computer for real (on the game's battle code), so
    /// the server pays them; without, those battles are reported made up and go unpaid.</param>
    public static async Task<int> RunAsync(string[] args, TextWriter output, IComputerBattles? computer = null)
    {
        var options = Parse(args);
        var ids = LoginIds(options.IdsDir, options.Count);
        var tally = new BotTally();
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(options.Minutes);
        // a bot ends the battle it is in; past this it is stopped wherever it is
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(options.Minutes) + TimeSpan.FromMinutes(2));
        var clock = Stopwatch.StartNew();
        output.WriteLine($"bots: {options.Count} clients{(options.Friendly ? " in friendly pairs" : "")} against {string.Join(", ", options.Servers)} for {options.Minutes:0.##} min" +
            (options.Sources > 0 ? $", from {options.Sources} source addresses" : ""));
        var bots = new Task[options.Count];
        TaskCompletionSource<int>? code = null;
        for (int i = 0; i < options.Count; i++)
        {
            // neighbours go to different servers, so a pair often meets across nodes
            string server = options.Servers[i % options.Servers.Count];
            var source = options.Sources > 0 ? SourceAddress(i % options.Sources) : null;
            var bot = new OnlineBotClient(server, ids[i], tally, Play, source, computer);
            if (options.Friendly)
            {
                // an even bot hosts, the odd one after it joins with the code it was dealt
                bool host = i % 2 == 0;
                if (host)
                    code = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
                bots[i] = bot.RunFriendlyAsync(code!, host, until, stop.Token);
            }
            else
            {
                bots[i] = bot.RunAsync(until, stop.Token);
            }
            // players arrive over a while, not all in one instant: a steady stream of sign-ups
            if (i % 10 == 9)
                await Task.Delay(TimeSpan.FromSeconds(10.0 / options.LoginsPerSecond));
        }
        using var report = new Timer(_ => output.WriteLine(
            $"  {clock.Elapsed:mm\\:ss}  in battle {tally.PlayingNow}  results {tally.Battles}  agreed {tally.Agreed}  errors {tally.Errors}"), null, 30_000, 30_000);
        await Task.WhenAll(bots);
        Summarise(tally, output, options.Friendly);
        return tally.Errors == 0 && tally.Disagreed == 0 && tally.Started == tally.Battles ? 0 : 1;
    }

    public static void Summarise(BotTally tally, TextWriter output, bool friendly = false)
    {
        var relay = tally.Relay;
        var ping = tally.Pings;
        long pairs = tally.VersusPlayer / 2, computer = tally.Battles - tally.VersusPlayer;
        output.WriteLine($"battles settled {pairs + computer} ({pairs} {(friendly ? "friendly " : "")}between two bots, {computer} against the computer); " +
            $"{tally.Battles} results of {tally.Started} play starts, unsettled {tally.Started - tally.Battles}; most bots in battle at once {tally.PeakPlaying}");
        if (tally.EmotesSent > 0)
            output.WriteLine($"emotes sent {tally.EmotesSent}, arrived {tally.EmotesReceived}");
        output.WriteLine($"results agreed {tally.Agreed}, disagreed {tally.Disagreed}, reward boxes opened {tally.Boxes}, errors {tally.Errors} ({tally.ErrorKinds()})");
        if (tally.OutOfCoinsCount > 0)
            output.WriteLine($"bots that lost every coin and left (their join refused with eOUT_OF_GAME_MONEY, as it must be): {tally.OutOfCoinsCount}");
        foreach (string detail in tally.ErrorDetails())
            output.WriteLine("  first " + detail);
        output.WriteLine($"relay one-way ms p50 {relay.P50:0.00} p99 {relay.P99:0.00} ({relay.Count} relays); ping round trip ms p50 {ping.P50:0.00} p99 {ping.P99:0.00}");
    }
}
