using System.Diagnostics;
using Google.Protobuf;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Packet;

namespace Vantorel.Server.Battles.Verify;

/// <summary>
/// The node's verifiers: a few worker threads, each with the game's battle code in a load context of its own,
/// fed from one bounded queue. A record is played on whichever worker is free; a full queue is answered at once
/// with a transient refusal (the claim is sent again), never by waiting without bound. Nothing here runs on a
/// grain's turn or on the login path.
/// </summary>
public sealed class VerifierPool : IBattleVerifier
{
    /// <summary>The type and methods the game offers verifiers (see the game's verifier entry).</summary>
    public const string EntryType = "Vantorel.Game.ABattleVerifierEntry";

    private sealed record Job(byte[] Record, TaskCompletionSource<BattleVerdict> Done, CancellationToken Cancel);

    private readonly Channel<Job> _queue;
    private readonly Thread[] _workers;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stop = new();
    private int _waiting;
    private readonly int _queueLimit;
    private long _verified;
    private long _cpuTicks;

    /// <param name="gameDirectory">Where the game's assemblies are (the program's own folder).</param>
    /// <param name="tablesDirectory">The game data the server pays by; the verifiers play on the same.</param>
    public VerifierPool(string gameDirectory, string tablesDirectory, int workers, int queue, ILogger logger)
    {
        if (!File.Exists(Path.Combine(gameDirectory, "Vantorel.Game.dll")))
            throw new FileNotFoundException($"no battle code (Vantorel.Game.dll) in {gameDirectory} to verify battles with");
        _logger = logger;
        _queueLimit = Math.Max(1, queue);
        _queue = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleWriter = false, SingleReader = false });
        _workers = new Thread[Math.Max(1, workers)];
        for (int i = 0; i < _workers.Length; i++)
        {
            var context = new VerifierLoadContext(gameDirectory, i);
            int index = i;
            _workers[i] = new Thread(() => Work(context, tablesDirectory, index)) { IsBackground = true, Name = $"battle-verifier-{i}" };
            _workers[i].Start();
        }
    }

    public int Workers => _workers.Length;

    /// <summary>Records played again so far, and the CPU they took (for the bench).</summary>
    public long Verified => Interlocked.Read(ref _verified);
    public TimeSpan CpuTime => TimeSpan.FromTicks(Interlocked.Read(ref _cpuTicks));

    public Task<BattleVerdict> VerifyAsync(byte[] record, CancellationToken cancel = default)
    {
        if (_stop.IsCancellationRequested)
            return Task.FromResult(BattleVerdict.Refuse("the node is stopping", transient: true));
        if (Interlocked.Increment(ref _waiting) > _queueLimit)
        {
            Interlocked.Decrement(ref _waiting);
            return Task.FromResult(BattleVerdict.Refuse($"{_queueLimit} battles wait for a verifier on this node", transient: true));
        }
        var job = new Job(record, new TaskCompletionSource<BattleVerdict>(TaskCreationOptions.RunContinuationsAsynchronously), cancel);
        if (!_queue.Writer.TryWrite(job))
        {
            Interlocked.Decrement(ref _waiting);
            return Task.FromResult(BattleVerdict.Refuse("the node is stopping", transient: true));
        }
        return job.Done.Task;
    }

    private void Work(VerifierLoadContext context, string tablesDirectory, int index)
    {
        // the battle code is loaded on the worker's first record: a node that is never asked pays nothing for it
        Func<byte[], byte[]>? loaded = null;
        byte[] Verify(byte[] record)
        {
            if (loaded == null)
            {
                try
                {
                    var entry = context.LoadFromAssemblyName(new System.Reflection.AssemblyName("Vantorel.Game")).GetType(EntryType, throwOnError: true)!;
                    entry.GetMethod("Init")!.Invoke(null, [tablesDirectory]);
                    loaded = entry.GetMethod("Verify")!.CreateDelegate<Func<byte[], byte[]>>();
                }
                catch (Exception e)
                {
                    _logger.LogError("battle verifier {Index} cannot start: {Error}", index, e.InnerException?.Message ?? e.Message);
                    loaded = _ => new tagBattleVerdict { MStRefused = "the verifier could not start" }.ToByteArray();
                }
            }
            return loaded(record);
        }
        var reader = _queue.Reader;
        while (!_stop.IsCancellationRequested)
        {
            Job job;
            try
            {
                if (!reader.WaitToReadAsync(_stop.Token).AsTask().GetAwaiter().GetResult())
                    break;
                if (!reader.TryRead(out job!))
                    continue;
            }
            catch (OperationCanceledException)
            {
                break;
            }
            Interlocked.Decrement(ref _waiting);
            if (job.Cancel.IsCancellationRequested)
            {
                job.Done.TrySetResult(BattleVerdict.Refuse("the claim went away", transient: true));
                continue;
            }
            var cpu = ThreadCpu();
            BattleVerdict verdict;
            try
            {
                verdict = BattleVerdict.From(tagBattleVerdict.Parser.ParseFrom(Verify(job.Record)));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _logger.LogError("battle verifier {Index} failed: {Error}", index, e.Message);
                verdict = BattleVerdict.Refuse("the verifier failed", transient: true);
            }
            Interlocked.Add(ref _cpuTicks, (ThreadCpu() - cpu).Ticks);
            Interlocked.Increment(ref _verified);
            job.Done.TrySetResult(verdict);
        }
        while (reader.TryRead(out var left))
            left.Done.TrySetResult(BattleVerdict.Refuse("the node is stopping", transient: true));
    }

    // the CPU of the calling thread (Linux: its own clock), else the process's as an upper bound
    private static TimeSpan ThreadCpu()
    {
        try
        {
            return ThreadTimes.Current();
        }
        catch (Exception e) when (e is PlatformNotSupportedException or DllNotFoundException or EntryPointNotFoundException)
        {
            return Process.GetCurrentProcess().TotalProcessorTime;
        }
    }

    public ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _queue.Writer.TryComplete();
        foreach (var worker in _workers)
            worker.Join(TimeSpan.FromSeconds(5));
        return ValueTask.CompletedTask;
    }
}
