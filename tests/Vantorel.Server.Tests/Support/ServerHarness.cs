/*
 * Runs a GameServer inside the test process and hands the test its port, data and captured logs.
 * StartAsync builds the options and awaits the server's start before it constructs the harness, so
 * Port is read from a started server. Tests then open clients through the connect methods, and
 * DisposeAsync ends the run.
 */
using Microsoft.Extensions.Logging;

namespace Vantorel.Server.Tests.Support;

/// <summary>A real server on a free loopback port with a temporary database.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    private readonly bool _ownsData;

    private ServerHarness(TestData data, bool ownsData, GameServer server, LogCapture logs)
    {
        Data = data;
        _ownsData = ownsData;
        Server = server;
        Logs = logs;
    }

    public TestData Data { get; }
    public GameServer Server { get; }
    public LogCapture Logs { get; }
    public int Port => Server.Port;

    public static async Task<ServerHarness> StartAsync(Func<GameServerOptions, GameServerOptions>? configure = null, TestData? data = null)
    {
        // Ownership is settled before the default is filled in: a TestData passed by the caller
        // outlives this harness, so another one can start on the same folders.
        bool owns = data == null;
        data ??= new TestData();
        var logs = new LogCapture();
        var options = new GameServerOptions
        {
            Port = 0,
            DataDir = data.ServerDir,
            TablesDir = data.TablesDir,
            Starter = data.Starter,
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Debug).AddProvider(logs),
            // these tests speak the protocol by hand and send no battle records; the trust tests turn it on
            VerifyBattles = false,
        };
        // Applied last, so a test can replace the defaults above, VerifyBattles included.
        if (configure != null)
            options = configure(options);
        var server = new GameServer(options);
        await server.StartAsync();
        return new ServerHarness(data, owns, server, logs);
    }

    public Task<TestClient> ConnectAsync() => TestClient.ConnectAsync(Port);

    public Task<TestClient> ConnectFromAsync(System.Net.IPAddress from) => TestClient.ConnectAsync(Port, from);

    public async ValueTask DisposeAsync()
    {
        // The server must stop before the folders it was given are disposed.
        await Server.DisposeAsync();
        if (_ownsData)
            Data.Dispose();
    }
}
