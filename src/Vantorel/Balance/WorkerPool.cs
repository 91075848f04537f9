using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Vantorel.Balance;

/// <summary>
/// Worker processes of this program ("balance worker"), each playing one battle at a time, fed jobs over their
/// standard input: one process per core plays that many battles at once. Results come back in job order.
/// </summary>
public sealed class WorkerPool : IDisposable
{
    private readonly List<Process> _workers = [];

    public int Count => _workers.Count;

    public WorkerPool(int count)
    {
        for (int i = 0; i < Math.Max(1, count); i++)
            _workers.Add(Start());
    }

    /// <summary>One worker per core, less one for the program that collects (at least one).</summary>
    public static int DefaultCount => Math.Max(1, Environment.ProcessorCount - 1);

    private static Process Start()
    {
        var info = SelfCommand.Info("balance", "worker");
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start a battle worker");
        // the engine's own lines are of no use here; read them so the worker never blocks on a full pipe
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Plays every job, each on whichever worker is free, and answers the results in the jobs' order.</summary>
    public IReadOnlyList<BattleJobResult> Run(IReadOnlyList<BattleJob> jobs, Action<int, int>? progress = null)
    {
        var queue = new ConcurrentQueue<(int Index, BattleJob Job)>(jobs.Select((j, i) => (i, j)));
        var results = new BattleJobResult[jobs.Count];
        int done = 0;
        var threads = _workers.Select(worker => new Thread(() =>
        {
            while (queue.TryDequeue(out var item))
            {
                results[item.Index] = Ask(worker, item.Job);
                progress?.Invoke(Interlocked.Increment(ref done), jobs.Count);
            }
        }) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var failed = results.FirstOrDefault(r => r.Error != null);
        if (failed != null)
            throw new InvalidOperationException($"battle job {failed.Id} failed: {failed.Error}");
        return results;
    }

    private static BattleJobResult Ask(Process worker, BattleJob job)
    {
        worker.StandardInput.WriteLine(JsonSerializer.Serialize(job));
        worker.StandardInput.Flush();
        var line = worker.StandardOutput.ReadLine()
            ?? throw new InvalidOperationException($"a battle worker ended (exit {(worker.HasExited ? worker.ExitCode : -1)}) during job {job.Id}");
        return JsonSerializer.Deserialize<BattleJobResult>(line) ?? throw new InvalidOperationException("an empty answer from a battle worker");
    }

    public void Dispose()
    {
        foreach (var worker in _workers)
        {
            try
            {
                worker.StandardInput.Close();
                if (!worker.WaitForExit(5000))
                    worker.Kill();
            }
            catch (InvalidOperationException)
            {
            }
            worker.Dispose();
        }
        _workers.Clear();
    }
}
