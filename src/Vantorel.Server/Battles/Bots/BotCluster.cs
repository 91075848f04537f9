using Microsoft.Extensions.Logging;
using Vantorel.Server.Bench;

namespace Vantorel.Server.Battles.Bots;

/// <summary>
/// Game nodes on loopback in this process for bot battles: one node keeps its accounts in SQLite; two or more form
/// a cluster on a private Redis (membership) and PostgreSQL (accounts), as a real cluster runs, so the two players
/// of a battle can sit on different nodes.
/// </summary>
public sealed class BotCluster : IAsyncDisposable
{
    private readonly List<GameServer> _nodes = [];
    private readonly string _root;
    private PrivateRedis? _redis;
    private PrivatePostgres? _postgres;

    private BotCluster(string root) => _root = root;

    public IReadOnlyList<GameServer> Nodes => _nodes;

    /// <summary>HOST:PORT of node <paramref name="i"/> (wrapping round).</summary>
    public string HostPort(int i) => "127.0.0.1:" + _nodes[i % _nodes.Count].Port;

    /// <summary>Starts <paramref name="nodes"/> nodes; <paramref name="tune"/> adjusts each node's options (the
    /// port, data folder and cluster settings are this class's).</summary>
    /// <param name="console">The nodes' log lines of <paramref name="logLevel"/> and above go to the console.</param>
    public static async Task<BotCluster> StartAsync(int nodes, string root, Func<GameServerOptions, GameServerOptions>? tune = null,
        LogLevel logLevel = LogLevel.Warning, bool console = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(nodes, 1);
        var cluster = new BotCluster(root);
        try
        {
            string? database = null;
            string clusterId = "bots-" + Guid.NewGuid().ToString("N")[..10];
            if (nodes > 1)
            {
                var redis = PrivateRedis.StartAsync();
                var postgres = PrivatePostgres.StartAsync();
                try
                {
                    cluster._redis = await redis;
                }
                finally
                {
                    // both are waited for, so neither is left running when the other fails to start
                    cluster._postgres = await postgres.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : null);
                }
                if (cluster._postgres == null)
                    await postgres;
                database = await cluster._postgres!.CreateDatabaseAsync("bots");
            }
            for (int i = 0; i < nodes; i++)
            {
                var options = new GameServerOptions
                {
                    Port = 0,
                    DataDir = Path.Combine(root, $"node{i}"),
                    Redis = cluster._redis?.Address,
                    Postgres = database,
                    ClusterId = clusterId,
                    ConfigureLogging = b =>
                    {
                        b.SetMinimumLevel(logLevel);
                        if (console) b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
                    },
                };
                var server = new GameServer(tune?.Invoke(options) ?? options);
                cluster._nodes.Add(server);
                await server.StartAsync();
            }
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in _nodes)
            await node.DisposeAsync();
        _nodes.Clear();
        _postgres?.Dispose();
        _redis?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
