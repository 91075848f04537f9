using System.Net;
using System.Text;

namespace Vantorel.Server.Soak;

/// <summary>
/// One storm against a server: well-behaved probes play before, during and after it while memory and
/// log volume are sampled; the result says whether every stated bound held.
/// </summary>
public sealed class SoakRun
{
    /// <summary>Bounds a run is judged by.</summary>
    public sealed record Bounds(double PingP99Ms, long PeakGrowthBytes, long AfterGrowthBytes, long LogBytesPerMinute);

    public sealed record Result(string Scenario, string Attack, bool Alive, int ProbeErrors, string? FirstProbeError, int Pings,
        double PingP50, double PingP99, double LoginP99, long BaselineBytes, long PeakBytes, long AfterBytes, string MemoryKind,
        long LogBytes, TimeSpan Duration, double CpuSeconds, IReadOnlyList<string> Broken)
    {
        public bool Passed => Broken.Count == 0;

        public override string ToString()
        {
            var text = new StringBuilder();
            text.AppendLine($"{Scenario}: {(Passed ? "held" : "BROKEN")} in {Duration.TotalSeconds:0.0} s — {Attack}");
            text.AppendLine($"  server alive {(Alive ? "yes" : "NO")}; good clients: {Pings:N0} pings, p50 {PingP50:0.0} ms, p99 {PingP99:0.0} ms, login p99 {LoginP99:0.0} ms, {ProbeErrors} errors{(FirstProbeError != null ? $" (first: {FirstProbeError})" : "")}");
            text.AppendLine($"  {MemoryKind}: {Mb(BaselineBytes)} before, {Mb(PeakBytes)} peak, {Mb(AfterBytes)} after; log {LogBytes / 1024.0:N0} KB{(CpuSeconds > 0 ? $"; server CPU {CpuSeconds:0.0} s ({CpuSeconds / Duration.TotalSeconds * 100:0}% of one core)" : "")}");
            foreach (string broken in Broken)
                text.AppendLine($"  bound broken: {broken}");
            return text.ToString().TrimEnd();
        }

        private static string Mb(long bytes) => $"{bytes / 1048576.0:0.0} MB";
    }

    /// <summary>The good players: on 127.0.0.1, where no attacker sits.</summary>
    public static readonly IPAddress ProbeAddress = IPAddress.Loopback;

    /// <summary><paramref name="count"/> attacker addresses, 127.0.1.1 onwards (all of 127.0.0.0/8 is loopback).</summary>
    public static IReadOnlyList<IPAddress> AttackAddresses(int count) =>
        Enumerable.Range(0, count).Select(i => new IPAddress([127, 0, (byte)(1 + i / 250), (byte)(1 + i % 250)])).ToArray();

    public static async Task<Result> RunAsync(SoakTarget target, string scenario, Func<CancellationToken, Task> attack, Func<string> describe,
        TimeSpan maxDuration, Bounds bounds, int probes = 4, TextWriter? progress = null, TimeSpan? warmUp = null, TimeSpan? settle = null)
    {
        using var probing = new CancellationTokenSource();
        var players = Enumerable.Range(0, probes).Select(i => new Probe(target.Port, ProbeAddress, $"probe-{scenario}-{i}")).ToArray();
        var playing = players.Select(p => Task.Run(() => p.RunAsync(probing.Token))).ToArray();
        await Task.Delay(warmUp ?? TimeSpan.FromSeconds(1.5));
        long baseline = target.MemoryBytes();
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

        // the storm's connections close; what it held must be given back
        await Task.Delay(settle ?? TimeSpan.FromSeconds(3));
        long after = target.MemoryBytes();
        // the web server's buffer pool gives its blocks back over some seconds, not at once
        for (int i = 0; i < 30 && after - baseline > bounds.AfterGrowthBytes; i++)
        {
            await Task.Delay(1000);
            after = Math.Min(after, target.MemoryBytes());
        }
        probing.Cancel();
        await Task.WhenAll(playing);

        var pings = new Latencies();
        var logins = new Latencies();
        int errors = 0;
        string? firstError = null;
        int pingCount = 0;
        foreach (var p in players)
        {
            errors += p.Errors;
            firstError ??= p.FirstError;
            pingCount += p.Pings.Count;
        }
        double p50 = Merge(players, p => p.Pings, 0.50), p99 = Merge(players, p => p.Pings, 0.99), login99 = Merge(players, p => p.Logins, 0.99);

        var broken = new List<string>();
        if (!target.IsAlive)
            broken.Add("the server process died");
        if (errors > 0)
            broken.Add($"good clients saw {errors} errors");
        if (!(p99 <= bounds.PingP99Ms))
            broken.Add($"ping p99 {p99:0.0} ms over {bounds.PingP99Ms} ms");
        if (peak - baseline > bounds.PeakGrowthBytes)
            broken.Add($"memory grew {(peak - baseline) / 1048576.0:0} MB, over {bounds.PeakGrowthBytes / 1048576.0:0} MB");
        if (after - baseline > bounds.AfterGrowthBytes)
            broken.Add($"memory {(after - baseline) / 1048576.0:0} MB above its baseline after the storm, over {bounds.AfterGrowthBytes / 1048576.0:0} MB");
        double minutes = Math.Max(1, duration.TotalMinutes);
        if (logBytes > bounds.LogBytesPerMinute * minutes)
            broken.Add($"log {logBytes / 1024.0:0} KB, over {bounds.LogBytesPerMinute * minutes / 1024.0:0} KB");
        return new Result(scenario, describe(), target.IsAlive, errors, firstError, pingCount, p50, p99, login99,
            baseline, peak, after, target.MemoryKind, logBytes, duration, cpu, broken);
    }

    private static double Merge(Probe[] players, Func<Probe, Latencies> pick, double p)
    {
        var all = new Latencies();
        foreach (var player in players)
            foreach (double v in pick(player).Snapshot())
                all.Add(v);
        return all.Percentile(p);
    }
}
