using System.Globalization;

namespace Vantorel.Server.Soak;

/// <summary>
/// <c>vantorel soak fuzz|flood …</c>: attacks a fresh server on loopback, bounded in time and count,
/// while well-behaved clients play, and says which bounds held. Exit code 1 when one broke.
/// </summary>
public static class SoakMain
{
    public const string Usage =
        """
        usage: vantorel soak fuzz  [--frames N] [--rate R] [--connections C] [--addresses K] [--seconds S] [--in-process]
               vantorel soak flood [--kind KIND|all] [--addresses K] [--many-only] [--seconds S] [--in-process] [--nodes P,P…]
          fuzz          N malformed frames (default 1,000,000) at R per second (default 10,000) over C connections
                        (default 256) from K loopback addresses
          flood         each kind from one attacker address, then from K (default 16); S seconds each (default 20);
                        --many-only skips the single-address run. Kinds: idle (TCP, silent), silent (WebSockets that
                        never log in), login, connects (a new connection per login), accounts, unread (replies never
                        read, through a small receive window), logs, empty (zero-length frames), pings (WebSocket
                        pings), package (the table package fetched over kept-alive connections), spend (one
                        account's spends and box opens raced from two connections; the ledger audit after), names
                        (renames racing for look-alikes of a few names; none may be granted twice)
          --in-process  run the server inside this process (memory is then its managed heap, not its RSS)
          --nodes P,P   attack nodes already running on 127.0.0.1 at these game ports (a tools/cluster.sh
                        cluster) instead of a server started for the run; spend and names spread over them
        The good clients play from a process of their own (soak probe --port P), so the attack tool's
        own load does not delay their answers.
        Traffic goes to a server started for the run on 127.0.0.1 only (or to --nodes); VANTOREL_SOAK_SERVER=PATH/Vantorel.dll
        attacks another build's server with the same storms (figures before and after a change).
        """;

    /// <summary>
    /// What every run is held to: a good client's ping p99 under 100 ms; memory at most 256 MB over its baseline at
    /// the peak and back within 15 % of it after; at most 1 MB of log a minute.
    /// </summary>
    public static readonly SoakRun.Bounds FuzzBounds = new(PingP99Ms: 100, PeakGrowthBytes: 256L << 20, AfterGrowth: 0.15, LogBytesPerMinute: 1L << 20);
    /// <summary>
    /// Must stay below FuzzBounds: static fields are set in textual order, so placed above it this
    /// would copy null.
    /// </summary>
    public static readonly SoakRun.Bounds FloodBounds = FuzzBounds;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        long frames = 1_000_000;
        int connections = 256, addresses = 16, seconds = -1, rate = 10_000, port = 0, probes = 4;
        string name = "probe";
        bool inProcess = false, manyOnly = false;
        int[]? nodes = null;
        string kind = "all";
        for (int i = 1; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            long Number(long min, long max)
            {
                string name = args[i], text = Value();
                if (!long.TryParse(text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out long v) || v < min || v > max)
                    throw new ArgumentException($"{name} wants a number from {min} to {max}, not '{text}'");
                return v;
            }
            switch (args[i])
            {
                case "--frames": frames = Number(1, 100_000_000); break;
                case "--rate": rate = (int)Number(1, 1_000_000); break;
                case "--connections": connections = (int)Number(1, 4096); break;
                case "--addresses": addresses = (int)Number(1, 1000); break;
                case "--seconds": seconds = (int)Number(1, 3600); break;
                case "--kind": kind = Value(); break;
                case "--in-process": inProcess = true; break;
                case "--many-only": manyOnly = true; break;
                case "--nodes": nodes = [.. Value().Split(',').Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and < 65536 ? n : throw new ArgumentException($"--nodes wants game ports separated by commas, not '{p}'"))]; break;
                case "--port" when args[0] == "probe": port = (int)Number(1, 65535); break;
                case "--probes" when args[0] == "probe": probes = (int)Number(1, 64); break;
                case "--name" when args[0] == "probe": name = Value(); break;
                default: throw new ArgumentException($"unknown soak option '{args[i]}'");
            }
        }
        if (kind != "all" && !Flood.Kinds.Contains(kind))
            throw new ArgumentException($"--kind wants one of {string.Join(", ", Flood.Kinds)} or all, not '{kind}'");

        if (args[0] == "probe")
            return port > 0 ? await ProbeCrowd.RunChildAsync(port, probes, name) : throw new ArgumentException("soak probe needs --port");

        var results = new List<SoakRun.Result>();
        switch (args[0])
        {
            case "fuzz":
                await using (var target = await StartAsync(inProcess))
                {
                    var from = SoakRun.AttackAddresses(addresses);
                    var fuzzer = new Fuzzer(target.Port, from, connections, frames, seed: 1, rate);
                    var warmUp = new Fuzzer(target.Port, SoakRun.AttackAddresses(addresses, skip: 500), connections, frames, seed: 2, rate);
                    var result = await SoakRun.RunAsync(target, "fuzz", fuzzer.RunAsync, fuzzer.Describe,
                        TimeSpan.FromSeconds(seconds > 0 ? seconds : 600), FuzzBounds, progress: Console.Out, warmUpAttack: warmUp.RunAsync);
                    results.Add(result);
                    Console.WriteLine(result);
                }
                break;
            case "flood":
                foreach (string k in kind == "all" ? Flood.Kinds : [kind])
                    foreach (int count in manyOnly ? [addresses] : addresses > 1 ? new[] { 1, addresses } : [1])
                    {
                        await using var target = nodes != null ? new ExternalServer(nodes) : await StartAsync(inProcess);
                        var others = (target as ExternalServer)?.Others;
                        var from = SoakRun.AttackAddresses(count);
                        // a little over the server's share per address, so refusals are part of the flood
                        var flood = new Flood(k, target.Port, from, perAddress: 72, nodes: others);
                        // from other addresses and with other accounts: the storm's own budgets and first logins are untouched
                        var warmUp = new Flood(k, target.Port, SoakRun.AttackAddresses(count, skip: 500), perAddress: 72, tag: "warm", nodes: others);
                        var result = await SoakRun.RunAsync(target, $"flood {k} from {count} address{(count > 1 ? "es" : "")}", flood.RunAsync, flood.Describe,
                            TimeSpan.FromSeconds(seconds > 0 ? seconds : 20), FloodBounds, progress: Console.Out, warmUpAttack: warmUp.RunAsync,
                            verdict: () => Task.FromResult(Verdict(k, flood, target)));
                        results.Add(result);
                        Console.WriteLine(result);
                    }
                break;
            default:
                throw new ArgumentException($"soak wants fuzz or flood, not '{args[0]}'");
        }
        int held = results.Count(r => r.Passed);
        Console.WriteLine($"soak: {held} of {results.Count} runs held their bounds");
        return held == results.Count ? 0 : 1;
    }

    /// <summary>What the store races left behind: the flood's own count, then the store, when it is a file the run can read.</summary>
    internal static string? Verdict(string kind, Flood flood, SoakTarget target) => kind switch
    {
        "spend" => flood.Fault() ?? (target.StoreDir is string dir ? StoreVerdict.Audit(dir) : null),
        "names" => flood.Fault() ?? (target.StoreDir is string dir ? StoreVerdict.LookAlikes(dir) : null),
        _ => null,
    };

    /// <summary>
    /// The caller owns the target and must dispose it. In process, a new GUID in the folder name
    /// gives each server an empty data folder.
    /// </summary>
    private static async Task<SoakTarget> StartAsync(bool inProcess) =>
        inProcess
            ? await InProcessServer.StartAsync(new GameServerOptions { DataDir = Path.Combine(Path.GetTempPath(), "vantorel-soak-" + Guid.NewGuid().ToString("N")) })
            : await ChildServer.StartAsync();
}
