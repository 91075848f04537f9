using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace Vantorel.Server.Net;

/// <summary>
/// The server's outer wall: bounds on connections from the moment they are accepted, the time a new
/// connection gets to send its first request, the WebSocket Origin check, the log budget, the new-account
/// budget, the budget of unsent replies over all connections, and the counters the soak runs read.
/// </summary>
public sealed class NetGuard
{
    private readonly ILogger _logger;
    private readonly TimeSpan _firstRequestTimeout;
    private readonly TimeProvider _clock;
    private long _refusedConnections;
    private long _loginTimeouts;
    private long _frameAbusers;
    private long _httpRefused;
    private long _framingFaults;
    private long _droppedSlowClients;
    private long _queuedTotal;
    private long _queuedPeak;
    private long _shedClients;
    private int _shedding;
    private long _lastShedMs = -1000;
    private readonly ConnectionRegistry _live;

    /// <param name="live">The connections to shed from when the replies waiting over all of them pass their budget.</param>
    public NetGuard(GameServerOptions options, IEnumerable<string> allowedOrigins, ILoggerFactory loggers, ConnectionRegistry? live = null)
    {
        _live = live ?? new ConnectionRegistry();
        _logger = loggers.CreateLogger("Vantorel.Server.Guard");
        _firstRequestTimeout = options.FirstRequestTimeout;
        _clock = options.Clock;
        FileLimit = Net.FileLimit.Current();
        int cap = Net.FileLimit.ConnectionCap(options.MaxConnections, FileLimit);
        // a cap lowered for the open-file limit lowers the share of those not logged in alike
        int notLoggedIn = (int)Math.Min(options.MaxConnectionsNotLoggedIn, (long)options.MaxConnectionsNotLoggedIn * cap / Math.Max(1, options.MaxConnections));
        Connections = new ConnectionGate(options.MaxConnectionsPerAddress, cap, notLoggedIn);
        Origins = new OriginPolicy(allowedOrigins);
        Log = new LogBudget(loggers.CreateLogger("Vantorel.Server.Log"), options.Clock, options.ErrorReportsPerMinute);
        NewAccounts = new NewAccountBudget(options.NewAccountsBurst, options.NewAccountsPerHour);
        SendQueueBytes = options.SendQueueBytes;
        SendQueuePauseBytes = options.SendQueueBytes / 4;
        SlowReaderTimeout = options.SlowReaderTimeout;
        SendQueueBytesTotal = options.SendQueueBytesTotal;
        MessagesPerSecond = options.MaxMessagesPerSecond;
        BytesPerSecond = options.MaxBytesPerSecond;
        AddressBytes = new AddressRate(options.MaxBytesPerSecondPerAddress);
        FramesPerSecond = options.MaxFramesPerSecond;
        MinFrameBytes = options.MinFrameBytes;
        AddressFrames = new AddressRate(options.MaxFramesPerSecondPerAddress);
        ConnectAttempts = new AddressRate(options.MaxConnectAttemptsPerSecondPerAddress);
        HttpRequests = new AddressRate(options.MaxHttpRequestsPerSecondPerAddress);
        LoginTimeout = options.FirstRequestTimeout;
    }

    /// <summary>The open-file limit the connection cap was derived from (null where the system does not say).</summary>
    public long? FileLimit { get; }
    public ConnectionGate Connections { get; }
    public OriginPolicy Origins { get; }
    public LogBudget Log { get; }
    public NewAccountBudget NewAccounts { get; }
    public int SendQueueBytes { get; }

    /// <summary>Reply bytes waiting for a client past which its requests wait unread (a quarter of <see cref="SendQueueBytes"/>).</summary>
    public int SendQueuePauseBytes { get; }

    /// <summary>How long a client's requests may wait for its replies to go before it is dropped as not reading.</summary>
    public TimeSpan SlowReaderTimeout { get; }
    public long SendQueueBytesTotal { get; }
    public int MessagesPerSecond { get; }
    public int BytesPerSecond { get; }
    public AddressRate AddressBytes { get; }
    public int FramesPerSecond { get; }
    public int MinFrameBytes { get; }
    public AddressRate AddressFrames { get; }
    public AddressRate ConnectAttempts { get; }
    public AddressRate HttpRequests { get; }

    /// <summary>How long an upgraded WebSocket may go without logging in.</summary>
    public TimeSpan LoginTimeout { get; }

    /// <summary>WebSockets closed for not logging in within <see cref="LoginTimeout"/>.</summary>
    public long LoginTimeouts => Interlocked.Read(ref _loginTimeouts);

    /// <summary>Connections closed for sending more frames or bytes than their budgets (see <see cref="InboundMeter"/>).</summary>
    public long FrameAbusers => Interlocked.Read(ref _frameAbusers);

    /// <summary>Configuration and package requests refused for their address's rate.</summary>
    public long HttpRefused => Interlocked.Read(ref _httpRefused);

    public long RefusedConnections => Interlocked.Read(ref _refusedConnections);
    public long FramingFaults => Interlocked.Read(ref _framingFaults);
    public long DroppedSlowClients => Interlocked.Read(ref _droppedSlowClients);

    /// <summary>Reply bytes waiting over every connection.</summary>
    public long QueuedBytesTotal => Interlocked.Read(ref _queuedTotal);

    /// <summary>Clients dropped because the replies waiting over all connections passed their budget.</summary>
    public long ShedClients => Interlocked.Read(ref _shedClients);

    /// <summary>
    /// The periodic sweep's part: reports the log budget's dropped lines, and once a storm of connections
    /// has passed gives the memory it grew back to the system (see <see cref="StormTrim"/>).
    /// </summary>
    public void Sweep()
    {
        Log.Flush();
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        AddressBytes.Prune(now);
        AddressFrames.Prune(now);
        ConnectAttempts.Prune(now);
        HttpRequests.Prune(now);
        if (_trim.Due(Connections.Total, Connections.TakePeak(), Environment.TickCount64, QueuedBytesTotal, TakeQueuedPeak()))
            StormTrim.Collect();
    }

    private readonly StormTrim _trim = new();

    internal long CountFramingFault() => Interlocked.Increment(ref _framingFaults);
    internal long CountLoginTimeout() => Interlocked.Increment(ref _loginTimeouts);
    internal long CountFrameAbuser() => Interlocked.Increment(ref _frameAbusers);

    /// <summary>A connection's waiting replies grew or shrank by <paramref name="delta"/> bytes.</summary>
    internal void CountQueued(long delta)
    {
        long total = Interlocked.Add(ref _queuedTotal, delta);
        if (delta <= 0)
            return;
        for (long peak = Interlocked.Read(ref _queuedPeak); total > peak; peak = Interlocked.Read(ref _queuedPeak))
            if (Interlocked.CompareExchange(ref _queuedPeak, total, peak) == peak)
                break;
        if (total > SendQueueBytesTotal)
            ShedWorst();
    }

    /// <summary>The most reply bytes waiting at once since the last call.</summary>
    private long TakeQueuedPeak() => Interlocked.Exchange(ref _queuedPeak, QueuedBytesTotal);

    /// <summary>
    /// Drops the clients with the most replies waiting until the total is back to three quarters of its budget:
    /// they are the ones not reading, and a client that reads keeps its queue near empty. One shedder at a
    /// time, and not more than every few milliseconds: the dropped clients' bytes take a moment to be let go.
    /// </summary>
    private void ShedWorst()
    {
        long now = Environment.TickCount64;
        if (now - Interlocked.Read(ref _lastShedMs) < 20 || Interlocked.Exchange(ref _shedding, 1) != 0)
            return;
        try
        {
            Interlocked.Exchange(ref _lastShedMs, now);
            long excess = QueuedBytesTotal - SendQueueBytesTotal * 3 / 4;
            var worst = _live.All.Where(c => !c.IsClosing && c.QueuedBytes > 0).OrderByDescending(c => c.QueuedBytes);
            int shed = 0;
            long largest = 0;
            ClientConnection? first = null;
            foreach (var connection in worst)
            {
                if (excess <= 0)
                    break;
                long queued = connection.QueuedBytes;
                largest = Math.Max(largest, queued);
                first ??= connection;
                connection.Abort();
                excess -= queued;
                shed++;
            }
            if (shed == 0)
                return;
            long total = Interlocked.Add(ref _shedClients, shed);
            if (Log.Allow(LogCategories.Connection, first!.Group))
                _logger.LogWarning("over {Budget} MB of replies unsent in all, dropped the {Count} clients with the most waiting (up to {Largest} KB; {Total} so far)",
                    SendQueueBytesTotal >> 20, shed, largest >> 10, total);
        }
        finally
        {
            Volatile.Write(ref _shedding, 0);
        }
    }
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
        kestrel.Limits.MaxRequestBufferSize = 64 * 1024;
    }

    /// <summary>
    /// What the socket layer reads ahead of us, per connection: a peer we are closing, or one sending faster
    /// than its byte rate, would otherwise park a megabyte of its sending in the web server's buffers (a
    /// thousand of them made 150 MB of pinned blocks); a game client's requests are a few hundred bytes.
    /// </summary>
    /// <param name="sendBufferBytes">
    /// The kernel's send buffer of every accepted socket, fixed (0 leaves the system's). Left to itself the kernel
    /// grows it to megabytes for a peer that reads nothing, so our own send-queue bound would be reached only after
    /// the kernel had taken that much of the machine's memory per connection; a game's replies need little.
    /// </param>
    /// <param name="listenBacklog">
    /// Connections the kernel holds for us before we accept them. Attackers reconnecting as fast as they are cut
    /// fill a short queue, and then a good client's SYN is dropped and waits a second for its retransmit. The
    /// kernel lowers it to its own limit (net.core.somaxconn).
    /// </param>
    public static void ConfigureTransport(SocketTransportOptions sockets, int sendBufferBytes, int listenBacklog)
    {
        sockets.Backlog = listenBacklog;
        sockets.MaxReadBufferSize = 64 * 1024;
        sockets.MaxWriteBufferSize = 64 * 1024;
        if (sendBufferBytes > 0)
            sockets.CreateBoundListenSocket = endpoint =>
            {
                // accepted sockets inherit the listening socket's buffer size, and with it the end of its growth
                var listen = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
                listen.SendBufferSize = sendBufferBytes;
                return listen;
            };
    }

    /// <summary>Puts the gate in front of a listening socket: it sees every TCP connection before HTTP does.</summary>
    public void Guard(ListenOptions listen) => listen.Use(next => context => AdmitAsync(context, next));

    private async Task AdmitAsync(ConnectionContext context, ConnectionDelegate next)
    {
        var group = AddressGroup.Of((context.RemoteEndPoint as IPEndPoint)?.Address);
        // a storm of connections opened and dropped costs accepts and handshakes even when none stays open
        bool tooOften = !ConnectAttempts.TryTake(group, _clock.GetUtcNow().ToUnixTimeMilliseconds());
        var ticket = new GateTicket(Connections, context.Abort);
        var verdict = tooOften ? ConnectionGate.Verdict.AddressFull : Connections.TryEnter(group, ticket);
        if (verdict != ConnectionGate.Verdict.Admitted)
        {
            long refused = Interlocked.Increment(ref _refusedConnections);
            if (Log.Allow(LogCategories.Accept, group))
                _logger.LogWarning("{Address}: connection refused, {Reason} ({Refused} refused so far)", group,
                    tooOften ? $"over {ConnectAttempts.PerSecond} new connections a second from there"
                    : verdict switch
                    {
                        ConnectionGate.Verdict.AddressFull => $"{Connections.MaxPerAddress} already open from there",
                        ConnectionGate.Verdict.NotLoggedInFull => $"{Connections.MaxNotLoggedIn} connections are not logged in yet",
                        _ => $"the server holds its maximum of {Connections.MaxTotal}",
                    },
                    refused);
            context.Abort();
            return;
        }
        context.Items[GateTicketKey] = ticket;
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
            ticket.Leave();
            Connections.Leave(group, ticket.IsLoggedIn);
        }
    }

    private const string GateTicketKey = "vantorel.gate";

    /// <summary>The gate's ticket of the connection a request came on (null for a connection the gate never saw, as in tests).</summary>
    public static GateTicket? TicketOf(HttpContext http) =>
        http.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(GateTicketKey, out var ticket) == true ? ticket as GateTicket : null;

    /// <summary>
    /// Builds the WebSocket of an upgrade request over a stream that charges every incoming frame to its budgets
    /// (see <see cref="InboundMeter"/>); runs before the WebSocket middleware, which takes the upgrade it finds.
    /// </summary>
    public Task MeterUpgradeAsync(HttpContext http, RequestDelegate next)
    {
        if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpUpgradeFeature>() is { IsUpgradableRequest: true } upgrade)
        {
            var meter = new InboundMeter(this, AddressGroup.Of(http.Connection.RemoteIpAddress), _clock.GetUtcNow().ToUnixTimeMilliseconds());
            http.Features.Set<Microsoft.AspNetCore.Http.Features.IHttpUpgradeFeature>(new MeteredUpgrade(upgrade, meter, _clock));
            http.Items[typeof(InboundMeter)] = meter;
        }
        return next(http);
    }

    /// <summary>
    /// A configuration or package request, within its address's rate? Past it the answer is 429 and the kept-alive
    /// connection is closed, so a fetch loop costs a reconnect (itself bounded) per refusal, not a cheap answer.
    /// </summary>
    public bool AdmitHttp(HttpContext http)
    {
        var group = AddressGroup.Of(http.Connection.RemoteIpAddress);
        if (HttpRequests.TryTake(group, _clock.GetUtcNow().ToUnixTimeMilliseconds()))
            return true;
        long refused = Interlocked.Increment(ref _httpRefused);
        if (Log.Allow(LogCategories.Accept, group))
            _logger.LogWarning("{Address}: over {Rate} requests a second for the configuration or the package, refused ({Refused} so far)",
                group, HttpRequests.PerSecond, refused);
        http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        http.Response.Headers.RetryAfter = "1";
        http.Response.Headers.Connection = "close";
        return false;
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
