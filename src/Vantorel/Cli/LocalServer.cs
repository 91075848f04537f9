using Microsoft.Extensions.Logging;
using Vantorel.Platform.Diagnostics;
using Vantorel.Server;

namespace Vantorel.Cli;

/// <summary>
/// The game server the desktop program runs beside itself when no <c>--server</c> is given, so one command plays
/// the whole game. A server of ours already listening on the port (another copy of the program) is used as it is;
/// when that copy goes, this one can start its own on the same port and data.
/// </summary>
public sealed class LocalServer : IDisposable
{
    // a copy of the program starting at the same moment may hold the port before its server answers
    private const int IdentityTries = 3;

    private readonly GameServerOptions _options;
    private GameServer? _server;

    private LocalServer(int port, GameServer? server, GameServerOptions options)
    {
        Port = port;
        _server = server;
        _options = options;
    }

    public int Port { get; }

    /// <summary>True when this program runs the server; false when it uses another copy's.</summary>
    public bool OwnsServer => _server != null;

    /// <summary>Null when no server could be had; the game then says so on its loading screen.</summary>
    /// <param name="speed">How much faster than real time this program plays (--speed): the built-in server
    /// accepts battles that ran that much ahead of its clock.</param>
    public static LocalServer? TryStart(int port = GameServerOptions.DefaultPort, float speed = 1)
    {
        // one player, who ends one battle at a time: one verifier, so the game is loaded into one verifying context
        // (each worker keeps its own copy of the game's code, tables and clips, and the client grew by one with
        // every trip that happened to land on a worker not used before)
        var options = new GameServerOptions { Port = port, ConfigureLogging = QuietLogging, VerifyClockRate = Math.Max(1, speed), VerifyWorkers = 1 };
        for (int i = 1; ; i++)
        {
            try
            {
                var embedded = GameServer.StartEmbeddedAsync(options).GetAwaiter().GetResult();
                Log.Info(embedded.Server == null
                    ? $"using the Vantorel server already on 127.0.0.1:{embedded.Port}"
                    : $"local server on 127.0.0.1:{embedded.Port}");
                return new LocalServer(embedded.Port, embedded.Server, options);
            }
            catch (IOException) when (i < IdentityTries)
            {
                Thread.Sleep(1000);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or DirectoryNotFoundException or InvalidOperationException)
            {
                Log.Warning($"the local server did not start: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>The copy whose server this one used has gone: start one here on the same port and data. Answers
    /// whether a server (this one's or a newer copy's) is there now.</summary>
    public async Task<bool> TakeOverAsync()
    {
        if (_server != null) return true;
        try
        {
            var embedded = await GameServer.StartEmbeddedAsync(_options).ConfigureAwait(false);
            _server = embedded.Server;
            Log.Info(_server != null ? $"the local server on 127.0.0.1:{Port} now runs here" : "another copy runs the local server now");
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DirectoryNotFoundException or InvalidOperationException)
        {
            Log.Warning($"the local server could not be started here: {e.Message}");
            return false;
        }
    }

    // The player's console shows what needs their attention; the rest goes to the log file. The host's own report
    // of a port in use is left out: the start answers it by using the server already there.
    private static void QuietLogging(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.AddProvider(new PlatformLoggerProvider());
        logging.SetMinimumLevel(LogLevel.Information);
        logging.AddFilter("Orleans", LogLevel.Error);
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("Polly", LogLevel.Warning);
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
    }

    public void Dispose()
    {
        var server = _server;
        _server = null;
        if (server == null) return;
        // Stopping commits nothing new; it lets open requests finish and closes the database cleanly. The program
        // ends right after, so the node does not wait on its silo's graceful leave.
        server.StopForExitAsync().GetAwaiter().GetResult();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
