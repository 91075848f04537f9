/*
 * Records the bot battles once into one list of encoded bytes and game seconds, which every later
 * measurement draws on. The last stage battle goes to the in-process allocation count, then the
 * whole list goes through a pool of one worker and a pool of one per core, each disposed before
 * the next is built. Console.Out and the recorder's last record and frame event are process-wide,
 * so the steps run one after another and put back the output and handlers they change. The result
 * is returned as text, not printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Game;
using Vantorel.Server.Battles.Verify;

namespace Vantorel.Cli;

/// <summary>
/// How fast the server plays battle records again: bot battles of stages 1, 25 and 50 are recorded here, then
/// verified by the server's own verifier pool (each worker its own load context) on one worker and on one per
/// core, and one record is replayed in this process to count the bytes each replayed frame allocates.
/// </summary>
public static class VerifyBench
{
    private static readonly int[] Stages = [1, 25, 50];
    private const int ComputerMode = 2;

    /// <summary>
    /// At least one stage battle must end up recorded: Min, Max, Average and Last all throw on an
    /// empty sequence.
    /// </summary>
    public static string Run(int perStage)
    {
        var report = new StringBuilder();
        var tablesDir = TableSources.FindTablesDirectory() ?? throw new UsageException("no tables folder found");
        AResManager.UseTables(GameTables.LoadFromDirectory(tablesDir));
        var records = new List<(int Stage, byte[] Bytes, double Seconds)>();
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            foreach (int stage in Stages)
                for (int i = 0; i < perStage; i++)
                {
                    // Without this, a battle that left no record would be counted with the bytes
                    // of the one before it.
                    ABattleRecorder.ClearLast();
                    // The arguments depend only on the stage and the index, so each bench run asks
                    // for the same battles: stage 25 at index 0 gives 1000 + 775 = 1775, and 1.
                    BattleSimulator.RunOne(stage, 1000 + stage * 31 + i, i + 1);
                    if (ABattleRecorder.LastRecord is { } bytes)
                        records.Add((stage, bytes, BattleRecordCodec.PlayedSeconds(ABattleRecorder.LastRecordMessage!)));
                }
            // battles against the computer of battle mode, as the bots play them: the starter account's first deck
            var account = GameScene.OfflineAccount(Vantorel.Core.Accounts.StarterAccount.LoadDefault(), 1);
            // Stage 0 marks these battles in the list; the report counts them by it and the
            // allocation count skips them.
            for (int i = 0; i < perStage; i++)
                if (ABattleSettings.ComputerBattle(2000 + i, ComputerMode, 180, account, 0) is { } setting
                    && ABattleReplay.PlayWithBot(setting, 2000 + i).m_kRecord is { } computer)
                    records.Add((0, BattleRecordCodec.Encode(computer), BattleRecordCodec.PlayedSeconds(computer)));
        }
        finally
        {
            Console.SetOut(stdout);
        }
        double gameSeconds = records.Sum(r => r.Seconds);
        report.AppendLine(string.Format(CultureInfo.InvariantCulture,
            "verify bench: {0} bot battles recorded (stages {1}, {6} against the computer), {2:0} s of game time, records {3:0} to {4:0} bytes (mean {5:0})",
            records.Count, string.Join(", ", Stages), gameSeconds, records.Min(r => r.Bytes.Length), records.Max(r => r.Bytes.Length), records.Average(r => r.Bytes.Length),
            records.Count(r => r.Stage == 0)));
        report.AppendLine(Allocations(records.Last(r => r.Stage != 0).Bytes));

        var gameDir = Path.GetDirectoryName(typeof(ABattleVerifierEntry).Assembly.Location)!;
        foreach (int workers in new[] { 1, Environment.ProcessorCount })
            report.AppendLine(Pool(gameDir, tablesDir, workers, records));
        report.Append(string.Format(CultureInfo.InvariantCulture, "load average {0}", LoadAverage()));
        return report.ToString();
    }

    private static string Pool(string gameDir, string tablesDir, int workers, List<(int Stage, byte[] Bytes, double Seconds)> records)
    {
        using var cts = new CancellationTokenSource();
        var pool = new VerifierPool(gameDir, tablesDir, workers, queue: 100_000, NullLogger.Instance);
        try
        {
            // each worker's first battle loads and compiles its context
            Task.WaitAll([.. Enumerable.Range(0, workers).Select(_ => pool.VerifyAsync(records[0].Bytes))]);
            // Read after the warm-up, so its battles and CPU time drop out of the differences
            // below.
            long verified0 = pool.Verified;
            var cpu0 = pool.CpuTime;
            // Integer division plus one makes the jobs outnumber the workers, so a short list can
            // still occupy them all: 12 records on 16 workers give 1 + 1 = 2 rounds, 24 jobs.
            int rounds = Math.Max(1, workers / Math.Max(1, records.Count) + 1);
            var wall = Stopwatch.StartNew();
            var jobs = new List<Task<BattleVerdict>>();
            for (int r = 0; r < rounds; r++)
                foreach (var record in records)
                    jobs.Add(pool.VerifyAsync(record.Bytes));
            Task.WaitAll([.. jobs]);
            wall.Stop();
            int refused = jobs.Count(j => j.Result.Refused != null);
            long battles = pool.Verified - verified0;
            double cpuMs = (pool.CpuTime - cpu0).TotalMilliseconds;
            double seconds = records.Sum(r => r.Seconds) * rounds;
            // CPU time per game second, scaled to a 180 s battle: 600 ms over 3600 s of game time
            // is 30 ms, which the report also shows as 180,000 / 30 = 6000 times real time.
            double cpuPer180 = cpuMs / seconds * 180;
            return string.Format(CultureInfo.InvariantCulture,
                "  {0,2} worker(s): {1} battles in {2:0.00} s wall ({3:0.0} verified/s, {4:0.0}/s per worker); CPU {5:0.0} ms per 180 s battle, {6:0}x real time per core; {7} refused",
                workers, battles, wall.Elapsed.TotalSeconds, battles / wall.Elapsed.TotalSeconds, battles / wall.Elapsed.TotalSeconds / workers,
                cpuPer180, 180_000 / cpuPer180, refused);
        }
        finally
        {
            pool.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // Bytes allocated per replayed frame in the steady part of a battle (its first and last hundred frames left out),
    // on a second replay so the first one's warm-up is not counted.
    private const int SampledReplays = 20;

    /// <summary>
    /// Replays the record once to warm up, once to count bytes, then several times to sample types.
    /// </summary>
    private static string Allocations(byte[] record)
    {
        long bytes = 0;
        int frames = 0, total = 0;
        long at = 0;
        void OnFrame(int frame, ulong _)
        {
            // Frame 100 only sets the baseline; each later frame adds what this thread allocated
            // since the previous one. With 1000 frames, 101 to 899 count; with 200 or fewer, none
            // do.
            if (frame == 100) at = GC.GetAllocatedBytesForCurrentThread();
            else if (frame > 100 && frame < total - 100)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                bytes += now - at;
                at = now;
                frames++;
            }
        }
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        // what still allocates, sampled by type over more replays of the same steady frames
        using var sampler = new AllocationSampler();
        void Sample(int frame, ulong _) => sampler.Sampling = frame > 100 && frame < total - 100;
        try
        {
            ABattleReplay.Play(record);
            // Must be set before either handler is attached, since both use it to find the closing
            // hundred frames.
            total = BattleRecordCodec.Decode(record, out _)!.MKFrames.Length;
            ABattleRecorder.FrameHashed += OnFrame;
            ABattleReplay.Play(record);
            // Detached before sampling starts, so the sampled replays add nothing to the byte
            // count.
            ABattleRecorder.FrameHashed -= OnFrame;
            ABattleRecorder.FrameHashed += Sample;
            for (int i = 0; i < SampledReplays; i++)
                ABattleReplay.Play(record);
        }
        finally
        {
            // Removing a handler that is not attached does nothing, so this is right whichever
            // step threw.
            ABattleRecorder.FrameHashed -= OnFrame;
            ABattleRecorder.FrameHashed -= Sample;
            sampler.Sampling = false;
            Console.SetOut(stdout);
        }
        var types = sampler.Report().Take(8).ToList();
        return string.Format(CultureInfo.InvariantCulture, "  allocations: {0:0.0} bytes per replayed frame ({1} bytes over {2} frames; goal 0){3}",
            frames == 0 ? 0 : (double)bytes / frames, bytes, frames,
            types.Count == 0 ? "" : $"\n  sampled over {SampledReplays} more replays (one sample about every 100 KB):\n" + string.Join("\n", types));
    }

    /// <summary>
    /// Takes the first field, the one-minute average; a system without this file raises a kind of
    /// IOException and gets "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
