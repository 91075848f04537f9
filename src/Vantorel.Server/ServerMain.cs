using System.Globalization;
using System.Runtime.InteropServices;

namespace Vantorel.Server;

/// <summary><c>vantorel server [--port P] [--bind ADDR] [--data DIR] [--tables DIR] [--dev]</c></summary>
public static class ServerMain
{
    public const string Usage =
        """
        usage: vantorel server [--port P] [--bind ADDR] [--data DIR] [--tables DIR] [--dev]
               vantorel server audit [--data DIR]
          --port P      port of the game socket and the configuration host (default 13010)
          --bind ADDR   address to listen on (default 127.0.0.1; "*" for every interface)
          --data DIR    folder of the accounts database and settings.json (default under the user's data folder)
          --tables DIR  the game tables to publish (default: the game's data/tables)
          --dev         developer switch: cheat boxes and commands are honoured
        """;

    public static async Task<int> RunAsync(string[] args, CancellationToken ct)
    {
        if (args.Length > 0 && args[0] == "audit")
            return AuditMain.Run(args[1..], Console.Out, Console.Error);
        GameServerOptions options;
        try
        {
            var parsed = Parse(args);
            if (parsed == null)
            {
                Console.WriteLine(Usage);
                return 0;
            }
            options = parsed;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        void OnSignal(PosixSignalContext signal)
        {
            signal.Cancel = true; // we stop in order instead of being killed
            stop.Cancel();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        await using var server = new GameServer(options);
        try
        {
            await server.StartAsync(stop.Token);
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
            return 0; // asked to stop while still starting
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DirectoryNotFoundException or InvalidOperationException or ArgumentException)
        {
            Console.Error.WriteLine($"server did not start: {e.Message}");
            return 1;
        }
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException) { }
        await server.StopAsync(CancellationToken.None);
        return 0;
    }

    /// <summary>Null when help was asked for.</summary>
    public static GameServerOptions? Parse(string[] args)
    {
        var options = new GameServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port":
                    string text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                        throw new ArgumentException($"--port wants a number from 0 to 65535, not '{text}'");
                    options = options with { Port = port };
                    break;
                case "--bind": options = options with { Bind = Value() }; break;
                case "--data": options = options with { DataDir = Path.GetFullPath(Value()) }; break;
                case "--tables": options = options with { TablesDir = Path.GetFullPath(Value()) }; break;
                case "--dev": options = options with { Dev = true }; break;
                case "-h" or "--help": return null;
                default: throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return options;
    }
}
