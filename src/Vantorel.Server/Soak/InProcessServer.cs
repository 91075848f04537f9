using Microsoft.Extensions.Logging;

namespace Vantorel.Server.Soak;

/// <summary>
/// A server inside this process, for the short runs of the test suite: memory is the managed heap
/// after a full collection, and log volume is counted by a provider that writes nowhere.
/// </summary>
public sealed class InProcessServer : SoakTarget
{
    private readonly GameServer _server;
    private readonly CountingLog _log;
    /// <summary>
    /// Null when the caller supplied the options; that caller's data folder is then left in place.
    /// </summary>
    private readonly string? _ownedDir;

    private InProcessServer(GameServer server, CountingLog log, string? ownedDir)
    {
        _server = server;
        _log = log;
        _ownedDir = ownedDir;
    }

    public GameServer Server => _server;
    public override int Port => _server.Port;
    public override bool IsAlive => true;
    public override long LogBytes => _log.Bytes;
    public override bool ProbesApart => false;
    public override string MemoryKind => "managed heap";
    public override string? StoreDir => _server.Options.DataDir;

    public static async Task<InProcessServer> StartAsync(GameServerOptions? options = null)
    {
        string? owned = null;
        if (options == null)
        {
            owned = Path.Combine(Path.GetTempPath(), "vantorel-soak-" + Guid.NewGuid().ToString("N"));
            options = new GameServerOptions { DataDir = owned };
        }
        var log = new CountingLog();
        // Applied to a copy, so the caller's options object stays as it was, but its port, bind
        // address and logging setup are overridden.
        options = options with { Port = 0, Bind = "127.0.0.1", ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft", LogLevel.Warning).AddProvider(log) };
        var server = new GameServer(options);
        await server.StartAsync();
        return new InProcessServer(server, log, owned);
    }

    /// <summary>
    /// Processor time would mix the server with the load generators in this process, so none is
    /// reported.
    /// </summary>
    public override double CpuSeconds() => 0;

    public override long MemoryBytes()
    {
        // The first pass queues finalizable objects, the wait lets their finalizers run, and the
        // second pass frees what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    public override async ValueTask DisposeAsync()
    {
        // The server stops first, so its data folder is no longer in use when it is deleted.
        await _server.DisposeAsync();
        if (_ownedDir != null)
            try { Directory.Delete(_ownedDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// One instance serves as provider and as logger for each category, so all lines add to a
    /// single total.
    /// </summary>
    private sealed class CountingLog : ILoggerProvider, ILogger
    {
        private long _bytes;
        public long Bytes => Interlocked.Read(ref _bytes);
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // a console line is about the message plus a timestamp, level and category
            Interlocked.Add(ref _bytes, formatter(state, exception).Length + 40 + (exception?.ToString().Length ?? 0));
        }
        public void Dispose() { }
    }
}
