/*
 * Gathers one node's figures on request and keeps that node reachable through the directory grain.
 * Start makes an observer reference to this object and launches a loop that registers it under the
 * node's address, again after each 20-second wait, so the directory can call ReportAsync.
 * ReportAsync combines the server's counters with a timed store read and a Redis ping. Start must
 * run before the node can be asked, and DisposeAsync ends the loop before it releases what the
 * loop uses.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Vantorel.Server.Handlers;

namespace Vantorel.Server.Admin;

/// <summary>
/// This node's side of the cluster page: reads its own figures and health when asked, and keeps its reporter
/// in the directory (renewed, since the directory's node may go).
/// </summary>
internal sealed class NodeReporter(GameServer server, ServerContext context, IGrainFactory grains, SiloAddress node, ILogger logger)
    : INodeReporter, IAsyncDisposable
{
    public static readonly TimeSpan RenewEvery = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Read once at construction, so the node's reports all carry the same start time.
    /// </summary>
    private readonly long _startedMs = context.NowMs;
    private readonly CancellationTokenSource _stop = new();
    private StackExchange.Redis.ConnectionMultiplexer? _redis;
    private INodeReporter? _reference;
    private Task? _renewing;

    public void Start()
    {
        _reference = grains.CreateObjectReference<INodeReporter>(this);
        // Kept rather than awaited: Start does not wait for registration to succeed, and
        // DisposeAsync can wait for the loop to end.
        _renewing = RenewAsync();
    }

    private async Task RenewAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await grains.GetGrain<INodeDirectoryGrain>(0).RegisterAsync(node, _reference!);
            }
            catch (Exception e) when (e is not OutOfMemoryException && !_stop.IsCancellationRequested)
            {
                // A failed registration is only logged, and the next pass tries again after
                // RenewEvery.
                logger.LogDebug("node report not registered yet: {Error}", e.Message);
            }
            try
            {
                // Cancelling the token cuts this wait short; the exception is swallowed and the
                // loop condition then ends the loop.
                await Task.Delay(RenewEvery, _stop.Token);
            }
            catch (OperationCanceledException) { }
        }
    }

    public async Task<NodeReport> ReportAsync()
    {
        var stats = context.Stats;
        var connections = context.Connections.All;
        double storeMs;
        long started = Stopwatch.GetTimestamp();
        try
        {
            await context.Store.ReadAsync(tx => tx.Scalar("SELECT 1"));
            storeMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failed read becomes -1 instead of an exception, so the rest of the report still
            // goes out.
            storeMs = -1;
        }
        return new NodeReport
        {
            Node = node,
            StartedMs = _startedMs,
            PlayersOnline = connections.Count(c => c.IsLoggedIn),
            Connections = connections.Count,
            BattlesRunning = stats.BattlesRunning,
            LoginsPerMinute = stats.LoginsPerMinute,
            SignUpsPerMinute = stats.SignUpsPerMinute,
            RequestP50 = stats.RequestLatency.P50,
            RequestP99 = stats.RequestLatency.P99,
            RelayP50 = stats.RelayLatency.P50,
            RelayP99 = stats.RelayLatency.P99,
            StoreMs = storeMs,
            RedisMs = await RedisPingAsync(),
            GamePort = $"{server.Options.Bind}:{server.Port}",
            OutboxBytes = connections.Sum(c => c.QueuedBytes),
        };
    }

    private async Task<double?> RedisPingAsync()
    {
        if (server.Options.Redis is not { } configuration)
            return null;
        try
        {
            // Connects on the first ping and reuses the connection. A failed connect leaves the
            // field null, so the next report tries again; PingAsync times only itself, so
            // connecting is not counted.
            _redis ??= await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(configuration);
            return (await _redis.GetDatabase().PingAsync()).TotalMilliseconds;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return -1;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_renewing != null)
            await _renewing;
        if (_reference != null)
            grains.DeleteObjectReference<INodeReporter>(_reference);
        if (_redis != null)
            await _redis.DisposeAsync();
        _stop.Dispose();
    }
}
