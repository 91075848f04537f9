using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Packet;
using Vantorel.Core.Net;
using Vantorel.Server.Soak;

namespace Vantorel.Server.Bench;

/// <summary>
/// One game node pinned to one CPU with taskset, measured as new players meet it: registrations and
/// logins per second, each a new WebSocket connection that logs in and closes; then the ping p99 of
/// held connections against a bare Kestrel echo pinned to the same CPU in the same run. The load
/// comes from this process, kept off that CPU, over many loopback addresses so the node's own
/// per-address bounds stay as a public node has them.
/// </summary>
public static class PinnedServerBench
{
    public const double RegistrationGoal = 800, LoginGoal = 1800, PingRatioGoal = 1.5;

    private static readonly TimeSpan Measure = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    private const int Workers = 96;
    private const int HeldConnections = 500;
    private static readonly TimeSpan PingEvery = TimeSpan.FromMilliseconds(100);

    /// <summary>Held pings before their samples count: visits never ran the ping path, and one core compiles it slowly.</summary>
    private static readonly TimeSpan PingWarmUp = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Before anything counts, the game node takes rounds of registrations and their logins until its rate
    /// settles: a node that serves players has long compiled its hot paths fully, and on one busy core the
    /// runtime's tiered compiler takes a minute or two to get there. The echo, a far shorter path, gets the least of it.
    /// </summary>
    private static readonly TimeSpan WarmRound = TimeSpan.FromSeconds(10), LeastWarm = TimeSpan.FromSeconds(100), MostWarm = TimeSpan.FromSeconds(160);

    private static readonly TimeSpan EchoWarm = TimeSpan.FromSeconds(40);

    /// <summary>A round's registrations within this share of the round before: the node has settled.</summary>
    private const double Settled = 0.05;

    /// <summary>Addresses the visits come from: enough that no address's new-account budget runs out in a run.</summary>
    private const int Addresses = 4000;

    public static async Task<string> RunAsync(int? cpu = null, TextWriter? progress = null)
    {
        int core = cpu ?? MachineCpus() - 1;
        int loadCpus = KeepOffCore(core);
        var report = new StringBuilder();
        report.AppendLine($"server bench, pinned: one node on CPU {core} (taskset), load from this process on {loadCpus} other CPUs");
        report.AppendLine($"  machine load average at start: {LoadAverage()}");

        // the yardstick first, then the game node, on the same CPU
        var ((echoP50, echoP99, echoCount), (echoVisits, echoCpuMs)) = await WithEchoNodeAsync(core, async (port, cpu) =>
        {
            // warmed as the game node is, so both are measured in their steady state
            await VisitsPerSecondAsync(port, i => $"echo-{i}", PacketType.CliLoginReq, (EchoWarm, TimeSpan.Zero));
            // what a connection alone costs: connect, one message each way, close
            double before = cpu();
            var (perSecond, visits) = await VisitsPerSecondAsync(port, i => $"echo-{i}", PacketType.CliLoginReq);
            double cpuMs = (cpu() - before) * 1000 / Math.Max(1, visits);
            // held pings after the visits, as on the game node: both measured warm
            var pings = await HeldPingsAsync(port, isGame: false);
            return (pings, (perSecond, cpuMs));
        });
        progress?.WriteLine($"  bare echo: ping p99 {echoP99:0.00} ms, {echoVisits:N0} connections/s");

        await using var node = await ChildServer.StartAsync(core);
        string warmedLine = await WarmAsync(node.Port);
        progress?.WriteLine("  " + warmedLine);
        double cpuStart = node.CpuSeconds();
        var ids = new List<string>();
        var (registrations, registered) = await VisitsPerSecondAsync(node.Port, i => { var id = $"pin-{Guid.NewGuid():N}"; lock (ids) ids.Add(id); return id; }, PacketType.SrvLoginReply);
        double cpuRegistrations = node.CpuSeconds() - cpuStart;
        progress?.WriteLine($"  registrations/s {registrations:N0} ({ids.Count:N0} accounts)");
        string[] known;
        lock (ids)
            known = [.. ids];
        // round the whole list, so an account's last visit has long closed when it comes round again
        double cpuBefore = node.CpuSeconds();
        var (logins, loggedIn) = await VisitsPerSecondAsync(node.Port, i => known[i % known.Length], PacketType.SrvLoginReply);
        double cpuLogins = node.CpuSeconds() - cpuBefore;
        progress?.WriteLine($"  logins/s {logins:N0}");
        var (gameP50, gameP99, gameCount) = await HeldPingsAsync(node.Port, isGame: true);
        double cpuUsed = node.CpuSeconds() - cpuStart;
        long rss = node.MemoryBytes();

        string Goal(bool met) => met ? "goal met" : "GOAL MISSED";
        // the CPU a visit costs the node says what one whole core would do, however busy the machine is
        double msPerRegistration = cpuRegistrations * 1000 / Math.Max(1, registered), msPerLogin = cpuLogins * 1000 / Math.Max(1, loggedIn);
        report.AppendLine($"  registrations/s   {registrations,10:N0}   goal ≥ {RegistrationGoal:N0}   {Goal(registrations >= RegistrationGoal)}   node CPU {msPerRegistration:0.000} ms each = {1000 / msPerRegistration,6:N0}/s on a whole core");
        report.AppendLine($"  logins/s          {logins,10:N0}   goal ≥ {LoginGoal:N0}   {Goal(logins >= LoginGoal)}   node CPU {msPerLogin:0.000} ms each = {1000 / msPerLogin,6:N0}/s on a whole core");
 report.AppendLine($"  bare echo visits  {echoVisits,10:N0}/s (connect, one message each way, close)   node CPU {echoCpuMs:0.000} ms each: the floor under both figures above");
        report.AppendLine($"  held pings        {HeldConnections} connections, one ping each per {PingEvery.TotalMilliseconds:0} ms, {Measure.TotalSeconds:0} s: {gameCount:N0} game / {echoCount:N0} echo samples");
        report.AppendLine($"  ping p50 ms       {gameP50,10:0.000}   bare echo {echoP50,8:0.000}   ratio {gameP50 / echoP50:0.00}");
        report.AppendLine($"  ping p99 ms       {gameP99,10:0.000}   bare echo {echoP99,8:0.000}   ratio {gameP99 / echoP99:0.00}   goal ≤ {PingRatioGoal}   {Goal(gameP99 <= echoP99 * PingRatioGoal)}");
        report.AppendLine($"  {warmedLine}");
        report.AppendLine($"  node: {cpuUsed:0.0} CPU s over the run, RSS {rss / 1048576.0:0} MB at the end");
        report.AppendLine($"  machine load average at end: {LoadAverage()}");
        return report.ToString().TrimEnd();
    }

    /// <summary>Rounds of registrations, each followed by their logins, until the registrations settle; says how it went.</summary>
    private static async Task<string> WarmAsync(int port)
    {
        var clock = Stopwatch.StartNew();
        var rates = new List<double>();
        while (true)
        {
            var ids = new List<string>();
            var (registrations, _) = await VisitsPerSecondAsync(port, i => { var id = $"warm-{Guid.NewGuid():N}"; lock (ids) ids.Add(id); return id; },
                PacketType.SrvLoginReply, (TimeSpan.Zero, WarmRound));
            string[] known;
            lock (ids)
                known = [.. ids];
            await VisitsPerSecondAsync(port, i => known[i % known.Length], PacketType.SrvLoginReply, (TimeSpan.Zero, WarmRound));
            rates.Add(registrations);
            bool settled = rates.Count >= 2 && Math.Abs(registrations - rates[^2]) <= Settled * rates[^2];
            if ((settled && clock.Elapsed >= LeastWarm) || clock.Elapsed >= MostWarm)
                return $"node warmed first for {clock.Elapsed.TotalSeconds:0} s: rounds of registrations/s {string.Join(", ", rates.Select(r => r.ToString("N0")))}, each followed by their logins{(settled ? "" : " (not settled)")}";
        }
    }

    /// <summary>Registrations and logins against a node that is already running (to profile it, or one cluster node).</summary>
    public static async Task<string> RunAgainstAsync(int port)
    {
        var ids = new List<string>();
        var (registrations, _) = await VisitsPerSecondAsync(port, i => { var id = $"pin-{Guid.NewGuid():N}"; lock (ids) ids.Add(id); return id; }, PacketType.SrvLoginReply);
        string[] known;
        lock (ids)
            known = [.. ids];
        var (logins, _) = await VisitsPerSecondAsync(port, i => known[i % known.Length], PacketType.SrvLoginReply);
        return $"node on port {port}: registrations/s {registrations:N0}, logins/s {logins:N0}";
    }

    /// <summary>
    /// The load generator must not share the node's CPU, or it would be measuring itself. It keeps the CPUs it
    /// was given (<c>taskset -c 13,14 vantorel bench …</c>) less the node's; returns how many it has.
    /// </summary>
    private static int KeepOffCore(int core)
    {
        if (!OperatingSystem.IsLinux())
            return Environment.ProcessorCount;
        var self = Process.GetCurrentProcess();
        long given = self.ProcessorAffinity;
        long mask = core < 63 ? given & ~(1L << core) : given;
        if (mask != 0 && mask != given)
            self.ProcessorAffinity = (nint)mask;
        return System.Numerics.BitOperations.PopCount((ulong)(mask != 0 ? mask : given));
    }

    /// <summary>The machine's CPUs, whatever this process is pinned to (which is all <see cref="Environment.ProcessorCount"/> counts).</summary>
    public static int MachineCpus()
    {
        try
        {
            // "0-14" or "0,2-5": the highest number plus one
            string online = File.ReadAllText("/sys/devices/system/cpu/online").Trim();
            return online.Split(',').Max(range => int.Parse(range.Split('-')[^1])) + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return Environment.ProcessorCount;
        }
    }

    internal static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static IPAddress From(int n) => new([127, (byte)(2 + n / 62_500), (byte)(n / 250 % 250), (byte)(1 + n % 250)]);

    /// <summary>Workers each connect, log in, wait for the answer and close, again and again; visits per second measured, and all visits.</summary>
    /// <param name="window">The warm-up and the measured time, when not the usual ones.</param>
    internal static async Task<(double PerSecond, long Visits)> VisitsPerSecondAsync(int port, Func<int, string> loginId, PacketType answer,
        (TimeSpan WarmUp, TimeSpan Measure)? window = null)
    {
        long visits = 0, counting = 0, failures = 0, next = 0;
        var (warmUp, measure) = window ?? (WarmUp, Measure);
        using var stop = new CancellationTokenSource(warmUp + measure);
        var started = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(w => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                long n = Interlocked.Increment(ref next);
                try
                {
                    // a fresh address per visit, like players arriving from everywhere
                    var socket = await SoakSocket.ConnectAsync(port, From((int)(n % Addresses)), stop.Token);
                    try
                    {
                        await socket.SendAsync(PacketCodec.Encode(PacketType.CliLoginReq,
                            new cli_LOGIN_REQ { MStUniqueID = loginId((int)n), MSzAppVersion = "1.0", MIOSType = 1, MICountryCode = 410 }), stop.Token);
                        var reply = await socket.ReceiveAsync(stop.Token);
                        if (reply is RawPacket { Id: var id } && id == (int)answer)
                        {
                            Interlocked.Increment(ref visits);
                            if (started.Elapsed >= warmUp)
                                Interlocked.Increment(ref counting);
                        }
                        else
                            Interlocked.Increment(ref failures);
                    }
                    finally
                    {
                        await socket.DisposeAsync();
                    }
                }
                catch (OperationCanceledException) { }
                catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })));
        if (failures > visits / 100)
            throw new InvalidOperationException($"{failures} of {visits + failures} bench visits failed; the figure would mean nothing");
        return (measure > TimeSpan.Zero ? counting / measure.TotalSeconds : 0, visits);
    }

    /// <summary>Held connections, each pinging at a player's steady pace; p50, p99 and the sample count.</summary>
    private static async Task<(double P50, double P99, int Count)> HeldPingsAsync(int port, bool isGame)
    {
        var sockets = new SoakSocket[HeldConnections];
        for (int i = 0; i < sockets.Length; i++)
        {
            sockets[i] = await SoakSocket.ConnectAsync(port, new IPAddress([127, 1, 0, (byte)(1 + i / 50)]), CancellationToken.None);
            if (isGame)
            {
                await sockets[i].SendAsync(PacketCodec.Encode(PacketType.CliLoginReq, new cli_LOGIN_REQ { MStUniqueID = $"held-{Guid.NewGuid():N}" }), CancellationToken.None);
                if (await sockets[i].ReceiveAsync(CancellationToken.None) is not RawPacket { Id: (int)PacketType.SrvLoginReply })
                    throw new InvalidOperationException("a held bench connection could not log in");
            }
        }
        var samples = new Latencies();
        using var stop = new CancellationTokenSource(PingWarmUp + Measure);
        var started = Stopwatch.StartNew();
        byte[] ping = PacketCodec.Encode(PacketType.ComPing, new com_PING { MFTime = 1 });
        await Task.WhenAll(sockets.Select((socket, i) => Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromMilliseconds(PingEvery.TotalMilliseconds * i / sockets.Length));
            var due = Stopwatch.GetTimestamp();
            while (!stop.IsCancellationRequested)
            {
                long sent = Stopwatch.GetTimestamp();
                await socket.SendAsync(ping, CancellationToken.None);
                if (await socket.ReceiveAsync(CancellationToken.None) is not RawPacket { Id: (int)PacketType.ComPing })
                    throw new InvalidOperationException("a held bench connection lost its ping");
                if (started.Elapsed >= PingWarmUp)
                    samples.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                due += (long)(PingEvery.TotalSeconds * Stopwatch.Frequency);
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero)
                    await Task.Delay(wait);
            }
        })));
        foreach (var socket in sockets)
            await socket.DisposeAsync();
        return (samples.Percentile(0.50), samples.Percentile(0.99), samples.Count);
    }

    private static async Task<T> WithEchoNodeAsync<T>(int core, Func<int, Func<double>, Task<T>> measure)
    {
        var (file, prefix) = ChildServer.SelfCommand();
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (string arg in new[] { "-c", core.ToString(), file }.Concat(prefix).Concat(["bench", "echo-node"]))
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the echo node");
        try
        {
            string? line;
            while ((line = await process.StandardOutput.ReadLineAsync()) != null && !line.StartsWith(EchoNode.ReadyLine, StringComparison.Ordinal)) { }
            if (line == null)
                throw new InvalidOperationException("the echo node did not start");
            // taskset execs the node, so this process is the node itself
            double Cpu()
            {
                process.Refresh();
                return process.TotalProcessorTime.TotalSeconds;
            }
            return await measure(int.Parse(line[EchoNode.ReadyLine.Length..]), Cpu);
        }
        finally
        {
            process.StandardInput.Close(); // the node stops when its input closes
            if (!process.WaitForExit(5000))
                process.Kill();
        }
    }
}
