using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Vantorel.Server.Net;

/// <summary>
/// The server's outer wall: bounds on connections from the moment they are accepted, the time a new
/// connection gets to send its first request, the WebSocket Origin check, the log budget, the new-account
/// budget, and the counters the soak runs read.
/// </summary>
public sealed class NetGuard
{
    private readonly ILogger _logger;
    private readonly TimeSpan _firstRequestTimeout;
    private readonly TimeProvider _clock;
    private long _refusedConnections;
    private long _framingFaults;
    private long _droppedSlowClients;

    public NetGuard(GameServerOptions options, IEnumerable<string> allowedOrigins, ILoggerFactory loggers)
    {
        _logger = loggers.CreateLogger("Vantorel.Server.Guard");
        _firstRequestTimeout = options.FirstRequestTimeout;
        _clock = options.Clock;
        FileLimit = Net.FileLimit.Current();
        Connections = new ConnectionGate(options.MaxConnectionsPerAddress, Net.FileLimit.ConnectionCap(options.MaxConnections, FileLimit));
        Origins = new OriginPolicy(allowedOrigins);
        Log = new LogBudget(loggers.CreateLogger("Vantorel.Server.Log"), options.Clock, options.ErrorReportsPerMinute);
        NewAccounts = new NewAccountBudget(options.NewAccountsBurst, options.NewAccountsPerHour);
        SendQueueBytes = options.SendQueueBytes;
        MessagesPerSecond = options.MaxMessagesPerSecond;
        BytesPerSecond = options.MaxBytesPerSecond;
    }

    /// <summary>The open-file limit the connection cap was derived from (null where the system does not say).</summary>
    public long? FileLimit { get; }
    public ConnectionGate Connections { get; }
    public OriginPolicy Origins { get; }
    public LogBudget Log { get; }
    public NewAccountBudget NewAccounts { get; }
    public int SendQueueBytes { get; }
    public int MessagesPerSecond { get; }
    public int BytesPerSecond { get; }

    public long RefusedConnections => Interlocked.Read(ref _refusedConnections);
    public long FramingFaults => Interlocked.Read(ref _framingFaults);
    public long DroppedSlowClients => Interlocked.Read(ref _droppedSlowClients);

    /// <summary>
    /// The periodic sweep's part: reports the log budget's dropped lines, and once a storm of connections
    /// has passed gives the memory it grew back to the system (the collector keeps it otherwise).
    /// </summary>
    public void Sweep()
    {
        Log.Flush();
        int total = Connections.Total;
        _peakSinceTrim = Math.Max(_peakSinceTrim, total);
        long now = Environment.TickCount64;
        if (_peakSinceTrim - total >= 256 && total < _peakSinceTrim / 2 && now - _lastTrimMs >= 30_000)
        {
            _lastTrimMs = now;
            _peakSinceTrim = total;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }

    private int _peakSinceTrim;
    private long _lastTrimMs = -30_000;

    internal long CountFramingFault() => Interlocked.Increment(ref _framingFaults);
    internal long CountDroppedSlowClient() => Interlocked.Increment(ref _droppedSlowClients);

    /// <summary>
    /// Kestrel's own limits: every connection must finish its first request quickly (an idle or trickling
    /// socket is closed), and our gate replaces Kestrel's connection count so there is one count to read.
    /// </summary>
    public void Configure(KestrelServerOptions kestrel)
    {
        kestrel.Limits.MaxConcurrentConnections = null;
        kestrel.Limits.MaxConcurrentUpgradedConnections = Connections.MaxTotal;
        kestrel.Limits.KeepAliveTimeout = _firstRequestTimeout;
        kestrel.Limits.RequestHeadersTimeout = _firstRequestTimeout;
        kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        kestrel.Limits.MaxRequestBodySize = 64 * 1024;
        // what the web server buffers for a peer that does not read, on top of our own byte-bounded queue
        kestrel.Limits.MaxResponseBufferSize = 32 * 1024;
    }

    /// <summary>Puts the gate in front of a listening socket: it sees every TCP connection before HTTP does.</summary>
    public void Guard(ListenOptions listen) => listen.Use(next => context => AdmitAsync(context, next));

    private async Task AdmitAsync(ConnectionContext context, ConnectionDelegate next)
    {
        var group = AddressGroup.Of((context.RemoteEndPoint as IPEndPoint)?.Address);
        var verdict = Connections.TryEnter(group);
        if (verdict != ConnectionGate.Verdict.Admitted)
        {
            long refused = Interlocked.Increment(ref _refusedConnections);
            if (Log.Allow(LogCategories.Accept, group))
                _logger.LogWarning("{Address}: connection refused, {Reason} ({Refused} refused so far)", group,
                    verdict == ConnectionGate.Verdict.AddressFull ? $"{Connections.MaxPerAddress} already open from there" : $"the server holds its maximum of {Connections.MaxTotal}",
                    refused);
            context.Abort();
            return;
        }
        var watch = new FirstRequestWatch(context, _firstRequestTimeout, _clock);
        context.Items[FirstRequestWatch.Key] = watch;
        watch.Start();
        try
        {
            await next(context);
        }
        finally
        {
            watch.Dispose();
            Connections.Leave(group);
        }
    }

    /// <summary>The first HTTP middleware calls this: the connection has sent a whole request and is no longer on the clock.</summary>
    public Task NoteRequestAsync(HttpContext http, RequestDelegate next)
    {
        if (http.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(FirstRequestWatch.Key, out var watch) == true)
            ((FirstRequestWatch)watch!).Dispose();
        return next(http);
    }

    /// <summary>Checks a WebSocket request before the upgrade; false (with the answer set) when it is refused.</summary>
    public bool AdmitUpgrade(HttpContext http)
    {
        string? origin = http.Request.Headers.Origin;
        if (Origins.Allows(origin))
            return true;
        var group = AddressGroup.Of(http.Connection.RemoteIpAddress);
        if (Log.Allow(LogCategories.Accept, group))
            _logger.LogWarning("{Address}: WebSocket from the web page {Origin} refused (not in allowedOrigins)", group, Clip(origin!, 200));
        http.Response.StatusCode = StatusCodes.Status403Forbidden;
        return false;
    }

    /// <summary>Client-sent text bound for our log: short, on one line, free of control characters.</summary>
    public static string Clip(string text, int max)
    {
        var clean = new System.Text.StringBuilder(Math.Min(text.Length, max) + 1);
        foreach (char c in text)
        {
            if (clean.Length >= max)
            {
                clean.Append('…');
                break;
            }
            clean.Append(c is '\n' or '\r' ? '⏎' : char.IsControl(c) ? ' ' : c);
        }
        return clean.ToString();
    }
}
