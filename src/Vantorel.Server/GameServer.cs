using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Tables;
using Vantorel.Server.Battles;
using Vantorel.Server.Battles.Verify;
using Vantorel.Server.Grains;
using Vantorel.Server.Handlers;
using Vantorel.Server.Hosting;
using Vantorel.Server.Net;
using Vantorel.Server.Storage;

namespace Vantorel.Server;

/// <summary>
/// One game server node: the WebSocket endpoint for the game protocol and, on the same port, the configuration
/// file and the table package, with the Orleans silo that holds accounts and sessions in the same host.
/// Embeddable: the desktop program starts one on 127.0.0.1.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public const string ConfigPath = "/Vantorel/aos/config.aos";
    public const string AssetBasePath = "/Vantorel/aos/";

    /// <summary>Sent with every HTTP answer, so a program can tell one of our servers on a port.</summary>
    public const string IdentityHeader = "X-Vantorel-Protocol";

    private GameServerOptions _options;
    private readonly CancellationTokenSource _stopping = new();
    // by connection id: thousands of connections come and go a second in a storm, and a list under one lock made each leave a search
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Task> _running = new();
    private WebApplication? _app;
    private AccountStore? _store;
    private ILogger _logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    private ConnectionRegistry? _connections;
    private NodeSessions? _sessions;
    private readonly List<Task> _siloStarts = [];
    private ITimer? _sweeper;
    private Admin.NodeReporter? _reporter;
    private long _nextConnectionId;
    private int _stopped;

    public GameServer(GameServerOptions options)
    {
        _options = options;
    }

    public GameServerOptions Options => _options;

    /// <summary>The bound port (the real one when started with port 0).</summary>
    public int Port { get; private set; }

    public PacketRouter Router { get; private set; } = null!;

    /// <summary>Where requests are added; the game's own come from <see cref="HandlerCatalogue"/>.</summary>
    public RequestCatalogue Requests { get; private set; } = null!;

    /// <summary>Sends to any player signed in anywhere in the cluster.</summary>
    public ClientPush Push => _push ??= (_app ?? throw new InvalidOperationException("the server is not started")).Services.GetRequiredService<ClientPush>();

    private ClientPush? _push;

    public ServerContext Context { get; private set; } = null!;

    /// <summary>Battle records played again on this node before a stage or a computer battle is paid.</summary>
    public BattleVerification Verification { get; private set; } = null!;

    // The node's verifiers, when it verifies battles and has the battle code beside it
    private IBattleVerifier? StartVerifiers(string tablesDir)
    {
        if (!_options.VerifyBattles)
            return null;
        string dir = _options.VerifierDirectory ?? AppContext.BaseDirectory;
        try
        {
            return new VerifierPool(dir, tablesDir, _options.VerifyWorkers, _options.VerifyQueue, _logger);
        }
        catch (FileNotFoundException e)
        {
            // claims are then answered "could not be verified": nothing is paid unchecked
            _logger.LogError("battles cannot be verified: {Error}", e.Message);
            return null;
        }
    }

    /// <summary>Battle mode's requests on this node: matchmaking, rooms, relay and results in their grains.</summary>
    public BattleHandlers Battles { get; private set; } = null!;

    public AccountStore Store => _store ?? throw new InvalidOperationException("the server is not started");

    public TablePackage Package { get; private set; } = null!;

    /// <summary>The configuration file as last served, live settings included.</summary>
    public string ConfigJson => _liveConfig?.Json ?? _baseConfig;

    private string _baseConfig = "";
    private LiveConfig? _liveConfig;

    /// <summary>The configuration host's file with the live settings; null before the start.</summary>
    public LiveConfig? LiveConfig => _liveConfig;

    /// <summary>This node's silo; null before the start.</summary>
    public SiloAddress? Node => _sessions?.Node;

    /// <summary>The bound port of the operators' console; 0 when it is not served.</summary>
    public int AdminPort { get; private set; }

    private Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions? _adminListener;

    public int ConnectionCount => _connections?.Count ?? 0;

    /// <summary>Connection, log and account-creation bounds, with their counters.</summary>
    public NetGuard Guard { get; private set; } = null!;

    public async Task StartAsync(CancellationToken ct = default)
    {
        if (_app != null)
            throw new InvalidOperationException("already started");

        var settings = ServerSettings.Load(_options.DataDir);
        _options = settings.Limits.ApplyTo(_options);
        string tablesDir = _options.ResolveTablesDir();
        // the tables, the store and the host do not need each other: they get ready side by side
        var tablesWork = Task.Run(() =>
        {
            var package = TablePackage.Build(tablesDir, settings.DataVersion);
            string config = ConfigDocument.Create(settings, _options.MinVersion ?? settings.MinVersion, _options.CurVersion ?? settings.CurVersion, package).ToJson();
            return (Package: package, Config: config, Settings: settings, Starter: _options.ResolveStarter(), Tables: GameTables.LoadFromDirectory(tablesDir));
        }, ct);
        var storeWork = Task.Run(() => _options.Postgres != null ? AccountStore.OpenPostgres(_options.Postgres) : AccountStore.Open(_options.DataDir), ct);

        WebApplication? app = null;
        try
        {
            app = BuildHost(settings);
            var starting = app.StartAsync(ct);
            try
            {
                var (package, config, loaded, starter, tables) = await tablesWork;
                Package = package;
                _baseConfig = config;
                _store = await storeWork;
                _liveConfig = new LiveConfig(loaded, _options.MinVersion ?? loaded.MinVersion, _options.CurVersion ?? loaded.CurVersion, package, _store, _options.Clock);
                Context = new ServerContext(_options, _store, _connections!, starter, app.Services.GetRequiredService<ILoggerFactory>(), tables);
                app.Services.GetRequiredService<ServerContextHolder>().Set(Context);
                _sessions = app.Services.GetRequiredService<NodeSessions>();
                Router = new PacketRouter(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantorel.Server.Packets")) { Stats = Context.Stats };
                Requests = new RequestCatalogue(Context, Router, _sessions);
                HandlerCatalogue.Register(Requests);
                Verification = new BattleVerification(Requests, StartVerifiers(tablesDir));
                Battles = new BattleHandlers(Requests, app.Services.GetRequiredService<IGrainFactory>, Verification);
            }
            finally
            {
                // whatever failed, the host is not left half started behind us
                await starting;
            }
        }
        catch
        {
            if (app != null)
                await app.DisposeAsync();
            try { (await storeWork).Dispose(); } catch (Exception e) when (e is not OutOfMemoryException) { }
            _store = null;
            throw;
        }
        var store = _store;
        _app = app;
        AdminPort = _adminListener?.IPEndPoint?.Port ?? 0;
        Port = BoundPort(app, AdminPort);
        if (AdminPort != 0)
            _logger.LogInformation("operators' console on http://{Bind}:{Port}/", _options.AdminBind, AdminPort);
        var sweep = TimeSpan.FromMilliseconds(Math.Clamp(_options.IdleTimeout.TotalMilliseconds / 2, 100, 5000));
        _sweeper = _options.Clock.CreateTimer(_ => Sweep(), null, sweep, sweep);
        _logger.LogInformation("Vantorel server on {Bind}:{Port} (data {DataDir}, tables {Tables}, package {Hash}{Dev})",
            _options.Bind, Port, _options.DataDir, tablesDir, Package.Md5Hex, _options.Dev ? ", developer mode" : "");
        string mode = _options.IsClustered ? $"in cluster '{_options.ClusterId}' (membership in Redis {RedisEndpoints(_options.Redis!)})" : "alone";
        // the cluster page of any node's console asks every node that serves one for its own figures (a node
        // without a console has no scrape either, so operators give every node one)
        if (_options.HasConsole)
        {
            _reporter = new Admin.NodeReporter(this, Context, app.Services.GetRequiredService<IGrainFactory>(), _sessions!.Node,
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantorel.Server.Admin"));
            _reporter.Start();
        }
        if (_options.StartSiloInBackground)
            _ = LogNodeWhenReadyAsync(mode, store.Describe);
        else
            _logger.LogInformation("node {Node} {Mode}, accounts in {Store}", _sessions!.Node, mode, store.Describe);
    }

    private WebApplication BuildHost(ServerSettings settings)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = "Vantorel.Server" });
        builder.Logging.ClearProviders();
        if (_options.ConfigureLogging != null)
            _options.ConfigureLogging(builder.Logging);
        else
        {
            builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
                .AddFilter("Microsoft", LogLevel.Warning)
                .AddFilter("Orleans", LogLevel.Warning)
                // the silo's resilience pipelines report every attempt of every call at Information: a line per grain activation
                .AddFilter("Polly", LogLevel.Warning);
            // a terminal or pipe that reads slowly must not stall the threads that log: past the queue, lines are
            // dropped (and the drop is reported) rather than waited for
            builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o =>
                o.QueueFullMode = Microsoft.Extensions.Logging.Console.ConsoleLoggerQueueFullMode.DropWrite);
        }
        // the embedding program owns Ctrl+C and SIGTERM, not the web host
        builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        // the listener and the silo start together; connections wait for both (see AcceptAsync)
        builder.Services.Configure<HostOptions>(o => o.ServicesStartConcurrently = true);
        NetGuard? guard = null;
        _connections = new ConnectionRegistry();
        builder.WebHost.UseSockets(sockets => NetGuard.ConfigureTransport(sockets, _options.SocketSendBufferBytes, _options.ListenBacklog));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            guard ??= new NetGuard(_options, settings.AllowedOrigins, kestrel.ApplicationServices.GetRequiredService<ILoggerFactory>(), _connections);
            guard.Configure(kestrel);
            Listen(kestrel, _options.Bind, _options.Port, guard.Guard);
            if (_options.AdminPort is int adminPort)
                Listen(kestrel, _options.AdminBind, adminPort, listen =>
                {
                    _adminListener = listen;
                    Admin.AdminConsole.MarkListener(listen);
                });
        });

        builder.Services.AddSingleton(_options);
        // grains get the context once the tables and the store are ready, before any connection is taken
        builder.Services.AddSingleton<ServerContextHolder>();
        builder.Services.AddSingleton(sp => sp.GetRequiredService<ServerContextHolder>().Context);
        int servicesBefore = builder.Services.Count;
        builder.UseOrleans(silo =>
        {
            SiloSetup.Configure(silo, _options);
            if (_options.HasConsole)
                Admin.AdminConsole.AddDashboard(silo);
        });
        if (_options.HasConsole)
        {
            if (_options.AdminPort == _options.Port && _options.Port != 0)
                throw new ArgumentException("--admin-port must differ from the game port");
            Admin.AdminConsole.AddServices(builder, this);
        }
        if (_options.StartSiloInBackground)
            StartInBackground(builder.Services, servicesBefore);

        var app = builder.Build();
        _logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vantorel.Server");
        Guard = guard ??= new NetGuard(_options, settings.AllowedOrigins, app.Services.GetRequiredService<ILoggerFactory>(), _connections);

        // routing first, so the gate knows each request's endpoint before anyone answers for it
        app.UseRouting();
        if (_options.HasConsole)
            Admin.AdminConsole.UsePipeline(app);
        app.Use(Guard.NoteRequestAsync);
        app.Use((http, next) =>
        {
            http.Response.Headers[IdentityHeader] = ((int)PacketType.EProtocolVersion).ToString();
            return next(http);
        });
        app.Use(Guard.MeterUpgradeAsync);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.MapGet(ConfigPath, async (HttpContext http) =>
            _app == null || _liveConfig == null ? Results.StatusCode(StatusCodes.Status503ServiceUnavailable)
            : !Guard.AdmitHttp(http) ? Results.Empty
            : Results.Text(await _liveConfig.CurrentAsync(), "application/json; charset=utf-8"));
        app.MapGet(AssetBasePath + TablePackage.Name, (HttpContext http) =>
        {
            if (_app == null)
                return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            if (!Guard.AdmitHttp(http))
                return Results.Empty;
            string etag = $"\"{Package.Md5Hex}\"";
            http.Response.Headers.ETag = etag;
            // a client holding this very package is told so, and nothing more is sent
            if (http.Request.Headers.IfNoneMatch.Any(v => v != null && v.Split(',').Any(t => t.Trim() is var tag && (tag == etag || tag == "*" || tag == "W/" + etag))))
                return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Bytes(Package.Bytes, "application/zip", TablePackage.Name);
        });
        app.Map("/", AcceptAsync);
        if (_options.HasConsole)
            Admin.AdminConsole.MapEndpoints(app);
        return app;
    }

    /// <summary>Wraps the hosted services Orleans added (from <paramref name="from"/> on) so the host does not wait for them.</summary>
    private void StartInBackground(IServiceCollection services, int from)
    {
        for (int i = from; i < services.Count; i++)
        {
            var added = services[i];
            if (added.ServiceType != typeof(IHostedService))
                continue;
            services[i] = ServiceDescriptor.Singleton<IHostedService>(sp =>
            {
                var wrapper = new BackgroundStart(() => (IHostedService)(added.ImplementationInstance
                    ?? added.ImplementationFactory?.Invoke(sp)
                    ?? ActivatorUtilities.CreateInstance(sp, added.ImplementationType!)));
                lock (_siloStarts)
                    _siloStarts.Add(wrapper.Started);
                return wrapper;
            });
        }
    }

    private async Task LogNodeWhenReadyAsync(string mode, string store)
    {
        if (await SiloReadyAsync())
            _logger.LogInformation("node {Node} {Mode}, accounts in {Store}", _sessions!.Node, mode, store);
    }

    /// <summary>True once the silo runs; false when it could not start.</summary>
    private async Task<bool> SiloReadyAsync()
    {
        Task[] starts;
        lock (_siloStarts)
            starts = [.. _siloStarts];
        try
        {
            await Task.WhenAll(starts);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _logger.LogError("the node's silo did not start: {Error}", e.Message);
            return false;
        }
    }

    private static void Listen(Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions kestrel, string bind, int port,
        Action<Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions> configure)
    {
        if (bind is "*" or "0.0.0.0" or "::")
            kestrel.ListenAnyIP(port, configure);
        else if (bind.Equals("localhost", StringComparison.OrdinalIgnoreCase))
            kestrel.Listen(IPAddress.Loopback, port, configure);
        else if (IPAddress.TryParse(bind, out var address))
            kestrel.Listen(address, port, configure);
        else
            throw new ArgumentException($"--bind wants an IP address, \"localhost\" or \"*\", not '{bind}'");
    }

    /// <summary>Where the membership Redis is, without whatever password its configuration text carries.</summary>
    private static string RedisEndpoints(string configuration) =>
        string.Join(",", StackExchange.Redis.ConfigurationOptions.Parse(configuration).EndPoints.Select(e => e.ToString()));

    private static int BoundPort(WebApplication app, int adminPort)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return addresses.Select(a => new Uri(a.Replace("[::]", "localhost").Replace("0.0.0.0", "localhost")).Port).First(p => p != adminPort);
    }

    private async Task AcceptAsync(HttpContext http)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync("Vantorel game server: connect with a WebSocket.");
            return;
        }
        var address = http.Connection.RemoteIpAddress ?? IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        var connections = _connections!;
        if (_app == null || _stopping.IsCancellationRequested)
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        // a connection that comes while the silo is still starting waits for it
        if (!await SiloReadyAsync())
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        if (!Guard.AdmitUpgrade(http))
            return;

        var socket = await http.WebSockets.AcceptWebSocketAsync();
        var connection = new ClientConnection(Interlocked.Increment(ref _nextConnectionId), address, socket, Router,
            Context.Loggers.CreateLogger("Vantorel.Server.Connection"), _options.Clock, Guard, _stopping.Token,
            http.Items[typeof(InboundMeter)] as InboundMeter, NetGuard.TicketOf(http));

        connections.Add(connection);
        var run = connection.RunAsync();
        _running[connection.Id] = run;
        try
        {
            await run;
        }
        finally
        {
            // its battle learns of the drop while the account still reaches the other player
            await Battles.OnDisconnectedAsync(connection);
            Verification.OnDisconnected(connection);
            // the account is free before the connection stops counting, so a new login right after sees it free
            await _sessions!.ReleaseAsync(connection);
            connections.Remove(connection);
            _running.TryRemove(connection.Id, out _);
        }
    }

    private void Sweep()
    {
        // a timer's exception would end the process: a fault here is logged and the next round tries again
        try
        {
            SweepIdle();
            Guard.Sweep();
            Context?.AccountLogLines.Prune(_options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        }
        catch (Exception e)
        {
            _logger.LogError(e, "the connection sweep failed");
        }
    }

    private void SweepIdle()
    {
        if (_connections == null)
            return;
        long now = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var connection in _connections.All)
        {
            if (!connection.IsClosing && !connection.IsAlive(now, _options.IdleTimeout))
            {
                _logger.LogInformation("connection {Connection} silent for over {Timeout}; closing", connection.Id, _options.IdleTimeout);
                connection.Close(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, "idle");
            }
        }
    }

    /// <summary>Closes every connection, waits for requests in progress to finish, then closes the store.</summary>
    public Task StopAsync(CancellationToken ct = default) => StopAsync(forExit: false, ct);

    /// <summary>
    /// <see cref="StopAsync(CancellationToken)"/> for a program that ends right after, as the desktop's built-in node
    /// does: every request in progress still finishes and the store still closes, but a node alone has no peer to
    /// take its leave of, so its silo stops at once, and a silo still starting (the player quit at once) is left
    /// to the process's end rather than waited for: it holds nothing of the store's.
    /// </summary>
    public Task StopForExitAsync() => StopAsync(forExit: true, CancellationToken.None);

    private async Task StopAsync(bool forExit, CancellationToken ct)
    {
        if (_app == null || Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        _sweeper?.Dispose();
        GameMetrics.Unregister(_connections!);
        if (_reporter != null)
            await _reporter.DisposeAsync();
        foreach (var connection in _connections!.All)
            connection.Close(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, "server stopping");
        Task[] running = [.. _running.Values];
        try
        {
            await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(10), ct);
        }
        catch (TimeoutException)
        {
            _logger.LogWarning("some connections did not close in time; cutting them off");
        }
        _stopping.Cancel();
        if (Verification?.Verifier is { } verifier)
            await verifier.DisposeAsync();
        bool alone = forExit && !_options.IsClustered;
        if (alone && !SiloStarted())
        {
            // nobody may come in while the store closes; the half-built silo is not disposed under its own feet
            await _app.Services.GetRequiredService<IServer>().StopAsync(CancellationToken.None);
            _store?.Dispose();
            _logger.LogInformation("Vantorel server stopped (its silo was still starting)");
            return;
        }
        // a token already cancelled stops the silo without the rounds of a graceful leave
        await _app.StopAsync(alone ? new CancellationToken(canceled: true) : CancellationToken.None);
        await _app.DisposeAsync();
        _store?.Dispose();
        _logger.LogInformation("Vantorel server stopped");
    }

    private bool SiloStarted()
    {
        lock (_siloStarts)
            return _siloStarts.All(start => start.IsCompletedSuccessfully);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _stopping.Dispose();
    }

    /// <summary>
    /// For the desktop program: starts a server on 127.0.0.1, or, when the port is taken by one of our
    /// servers already, uses that one. <see cref="EmbeddedServer.Server"/> is null when an existing one is used.
    /// </summary>
    public static async Task<EmbeddedServer> StartEmbeddedAsync(GameServerOptions options, CancellationToken ct = default)
    {
        options = options with { Bind = "127.0.0.1", StartSiloInBackground = true };
        var server = new GameServer(options);
        try
        {
            await server.StartAsync(ct);
            return new EmbeddedServer(server.Port, server);
        }
        catch (IOException e) when (options.Port != 0 && IsAddressInUse(e))
        {
            await server.DisposeAsync();
            if (await IsVantorelServerAsync("127.0.0.1", options.Port, ct))
                return new EmbeddedServer(options.Port, null);
            throw new IOException($"port {options.Port} on 127.0.0.1 is taken by something that is not a Vantorel server", e);
        }
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
            if (inner is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        return e.GetType().Name == "AddressInUseException";
    }

    /// <summary>Asks the HTTP side of a port whether one of our servers answers there.</summary>
    public static async Task<bool> IsVantorelServerAsync(string host, int port, CancellationToken ct = default)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
            using var response = await http.GetAsync($"http://{host}:{port}{ConfigPath}", ct);
            return response.IsSuccessStatusCode
                && response.Headers.TryGetValues(IdentityHeader, out var values)
                && values.Contains(((int)PacketType.EProtocolVersion).ToString());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>The server the desktop program plays against: its port, and the instance when this process owns it.</summary>
public sealed record EmbeddedServer(int Port, GameServer? Server);
