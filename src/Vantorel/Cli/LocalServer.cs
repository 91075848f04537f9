using Vantorel.Platform.Diagnostics;
using Vantorel.Server;

namespace Vantorel.Cli;

/// <summary>
/// The game server the desktop program runs beside itself when no <c>--server</c> is given, so one command plays
/// the whole game. A server of ours already listening on the port is used as it is.
/// </summary>
public sealed class LocalServer : IDisposable
{
    private readonly GameServer? _server;

    private LocalServer(int port, GameServer? server)
    {
        Port = port;
        _server = server;
    }

    public int Port { get; }

    /// <summary>Null when no server could be had; the game then runs offline and says so.</summary>
    public static LocalServer? TryStart()
    {
        try
        {
            var embedded = GameServer.StartEmbeddedAsync(new GameServerOptions()).GetAwaiter().GetResult();
            Log.Info(embedded.Server == null
                ? $"using the Vantorel server already on 127.0.0.1:{embedded.Port}"
                : $"local server on 127.0.0.1:{embedded.Port}");
            return new LocalServer(embedded.Port, embedded.Server);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DirectoryNotFoundException or InvalidOperationException)
        {
            Log.Warning($"the local server did not start, playing offline: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        if (_server == null) return;
        // Stopping commits nothing new; it lets open requests finish and closes the database cleanly.
        _server.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
