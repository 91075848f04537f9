using System.Net;
using System.Text;

namespace Vantorel.Server.Soak;

/// <summary>
/// One storm against a server: well-behaved probes play before, during and after it while memory and
/// log volume are sampled; the result says whether every stated bound held.
/// </summary>
public sealed class SoakRun
{
    /// <summary>
    /// Bounds a run is judged by. Memory after the storm may stay <paramref name="AfterGrowth"/> (a share) above
    /// the baseline, once the storm's connections are gone and the server has had its settle period.
    /// </summary>
    /// <param name="AfterSlackBytes">Bytes the reading after the storm may stand above its share too: a heap of a few MB moves by that much between two collections.</param>
    public sealed record Bounds(double PingP99Ms, long PeakGrowthBytes, double AfterGrowth, long LogBytesPerMinute, long AfterSlackBytes = 0);

    /// <summary>How long the memory reading gets to come down after the storm (the server gives memory back in steps).</summary>
    public static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(60);

    public sealed record Result(string Scenario, string Attack, bool Alive, int ProbeErrors, string? FirstProbeError, int Pings,
        double PingP50, double PingP99, double LoginP99, long BaselineBytes, long PeakBytes, long AfterBytes, string MemoryKind,
        long LogBytes, TimeSpan Duration, double CpuSeconds, IReadOnlyList<string> Broken, long FreshBytes = 0, TimeSpan SettledIn = default,
        string Load = "")
    {
        public bool Passed => Broken.Count == 0;

        public override string ToString()
        {
            var text = new StringBuilder();
            text.AppendLine($"{Scenario}: {(Passed ? "held" : "BROKEN")} in {Duration.TotalSeconds:0.0} s — {Attack}{(Load.Length > 0 ? $" (load average {Load})" : "")}");
            text.AppendLine($"  server alive {(Alive ? "yes" : "NO")}; good clients: {Pings:N0} pings, p50 {PingP50:0.0} ms, p99 {PingP99:0.0} ms, login p99 {LoginP99:0.0} ms, {ProbeErrors} errors{(FirstProbeError != null ? $" (first: {FirstProbeError})" : "")}");
            string fresh = FreshBytes > 0 ? $"{Mb(FreshBytes)} fresh, " : "";
            text.AppendLine($"  {MemoryKind}: {fresh}{Mb(BaselineBytes)} baseline, {Mb(PeakBytes)} peak, {Mb(AfterBytes)} after ({(AfterBytes - BaselineBytes) * 100.0 / Math.Max(1, BaselineBytes):+0;-0}% of baseline, settled in {SettledIn.TotalSeconds:0} s); log {LogBytes / 1024.0:N0} KB{(CpuSeconds > 0 ? $"; server CPU {CpuSeconds:0.0} s ({CpuSeconds / Duration.TotalSeconds * 100:0}% of one core)" : "")}");
            foreach (string broken in Broken)
                text.AppendLine($"  bound broken: {broken}");
            return text.ToString().TrimEnd();
        }

        private static string Mb(long bytes) => $"{bytes / 1048576.0:0.0} MB";
    }

    /// <summary>The good players: on 127.0.0.1, where no attacker sits.</summary>
    public static readonly IPAddress ProbeAddress = IPAddress.Loopback;

    /// <summary><paramref name="count"/> attacker addresses, 127.0.1.1 onwards (all of 127.0.0.0/8 is loopback).</summary>
    /// <param name="skip">Addresses to leave out first: the warm-up storm comes from others, so it spends none of the real storm's budgets.</param>
    public static IReadOnlyList<IPAddress> AttackAddresses(int count, int skip = 0) =>
        Enumerable.Range(skip, count).Select(i => new IPAddress([127, 0, (byte)(1 + i / 250), (byte)(1 + i % 250)])).ToArray();

    /// <param name="warmUpAttack">
    /// When given, a short storm of the same kind first: the server's first storm grows what any server grows
    /// once (compiled code, thread and buffer pools), so the baseline is taken after it has settled. A leak shows
    /// all the same: it grows with the length of the storm, and the real storm is many times longer.
    /// </param>
    public static async Task<Result> RunAsync(SoakTarget target, string scenario, Func<CancellationToken, Task> attack, Func<string> describe,
        TimeSpan maxDuration, Bounds bounds, int probes = 4, TextWriter? progress = null, TimeSpan? warmUp = null, TimeSpan? settle = null,
        Func<CancellationToken, Task>? warmUpAttack = null, TimeSpan? baselineWindow = null, Func<Task<string?>>? verdict = null)
    {
        var players = ProbeCrowd.Start(target.Port, scenario, probes, apart: target.ProbesApart);
        await Task.Delay(warmUp ?? TimeSpan.FromSeconds(1.5));
        long fresh = 0;
        long baseline;
        if (warmUpAttack != null)
        {
            fresh = target.MemoryBytes();
            progress?.Write($"\r  {scenario}: warming up   ");
            using (var warm = new CancellationTokenSource(WarmUpStorm))
            {
                try { await warmUpAttack(warm.Token); } catch (OperationCanceledException) { }
            }
            // the lowest reading of a quiet stretch, as the reading after the storm is
            await Task.Delay(settle ?? TimeSpan.FromSeconds(3));
            baseline = await LowestAsync(target, baselineWindow ?? BaselineWindow, _ => false);
        }
        else
        {
            baseline = target.MemoryBytes();
        }
        players.MarkStorm();
        string load = LoadAverage();
        long logBefore = target.LogBytes;
        double cpuBefore = target.CpuSeconds();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        long peak = baseline;
        using var stop = new CancellationTokenSource(maxDuration);
        var storm = Task.Run(() => attack(stop.Token));
        while (!storm.IsCompleted)
        {
            await Task.WhenAny(storm, Task.Delay(500));
            peak = Math.Max(peak, target.MemoryBytes());
            if (!target.IsAlive)
                stop.Cancel();
            progress?.Write($"\r  {scenario}: {clock.Elapsed.TotalSeconds:0}s {describe()}   ");
        }
        progress?.WriteLine();
        try { await storm; } catch (OperationCanceledException) { }
        var duration = clock.Elapsed;
        long logBytes = target.LogBytes - logBefore;
        double cpu = target.CpuSeconds() - cpuBefore;

        // the storm's connections close; what it held must be given back, in the server's own steps
        var settling = System.Diagnostics.Stopwatch.StartNew();
        await Task.Delay(settle ?? TimeSpan.FromSeconds(3));
        long allowed = baseline + (long)(baseline * bounds.AfterGrowth) + bounds.AfterSlackBytes;
        long after = await LowestAsync(target, SettleLimit, lowest => lowest <= allowed);
        var settledIn = settling.Elapsed;
        var seen = await players.StopAsync();
        // what the storm wrote: a store race shows in the store, not in the probes' latency
        string? wrong = verdict != null ? await verdict() : null;
        int errors = seen.Errors;
        string? firstError = seen.FirstError;
        int pingCount = seen.Pings.Length;
        double p50 = Latencies.Percentile(seen.Pings, 0.50), p99 = Latencies.Percentile(seen.Pings, 0.99), login99 = Latencies.Percentile(seen.Logins, 0.99);

        var broken = new List<string>();
        if (!target.IsAlive)
            broken.Add("the server process died");
        if (errors > 0)
            broken.Add($"good clients saw {errors} errors");
        if (wrong != null)
            broken.Add(wrong);
        if (!(p99 <= bounds.PingP99Ms))
            broken.Add($"ping p99 {p99:0.0} ms over {bounds.PingP99Ms} ms");
        if (peak - baseline > bounds.PeakGrowthBytes)
            broken.Add($"memory grew {(peak - baseline) / 1048576.0:0} MB, over {bounds.PeakGrowthBytes / 1048576.0:0} MB");
        if (after > allowed)
            broken.Add($"memory {(after - baseline) / 1048576.0:0} MB above its baseline {SettleLimit.TotalSeconds:0} s after the storm, over {bounds.AfterGrowth:P0} of it{(bounds.AfterSlackBytes > 0 ? $" and {bounds.AfterSlackBytes >> 20} MB" : "")}");
        double minutes = Math.Max(1, duration.TotalMinutes);
        if (logBytes > bounds.LogBytesPerMinute * minutes)
            broken.Add($"log {logBytes / 1024.0:0} KB, over {bounds.LogBytesPerMinute * minutes / 1024.0:0} KB");
        return new Result(scenario, describe(), target.IsAlive, errors, firstError, pingCount, p50, p99, login99,
            baseline, peak, after, target.MemoryKind, logBytes, duration, cpu, broken, fresh, settledIn, load);
    }

    /// <summary>The machine's 1, 5 and 15 minute load averages, quoted beside every figure.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>The warm-up storm's length, and the quiet stretch the baseline is the lowest reading of.</summary>
    public static readonly TimeSpan WarmUpStorm = TimeSpan.FromSeconds(3), BaselineWindow = TimeSpan.FromSeconds(15);

    /// <summary>The lowest memory reading, once a second for up to <paramref name="window"/> or until <paramref name="enough"/> says so.</summary>
    private static async Task<long> LowestAsync(SoakTarget target, TimeSpan window, Func<long, bool> enough)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long lowest = target.MemoryBytes();
        while (!enough(lowest) && clock.Elapsed < window)
        {
            await Task.Delay(1000);
            lowest = Math.Min(lowest, target.MemoryBytes());
        }
        return lowest;
    }
}
