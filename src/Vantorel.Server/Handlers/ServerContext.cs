using Microsoft.Extensions.Logging;
using Vantorel.Core.Accounts;
using Vantorel.Core.Tables;
using Vantorel.Server.Economy;
using Vantorel.Server.Net;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Handlers;

/// <summary>What request handlers share: the store, the connections, the starter definition, the clock.</summary>
public sealed class ServerContext
{
    internal ServerContext(GameServerOptions options, AccountStore store, ConnectionRegistry connections, StarterAccount starter, ILoggerFactory loggers, GameTables tables)
    {
        Options = options;
        Store = store;
        Connections = connections;
        Starter = starter;
        Loggers = loggers;
        Tables = tables;
        Stats = Hosting.GameMetrics.Register(connections);
        Draws = options.DrawSeed is int seed ? new DrawSource(seed) : null;
    }

    /// <summary>This node's recent figures, counted into the process's meter as well.</summary>
    public Hosting.NodeStats Stats { get; }

    /// <summary>The seeded box draws of a balance run; null draws from the cryptographic source.</summary>
    public DrawSource? Draws { get; }

    public GameServerOptions Options { get; }
    public AccountStore Store { get; }

    /// <summary>This node's connections.</summary>
    public ConnectionRegistry Connections { get; }

    public StarterAccount Starter { get; }
    public ILoggerFactory Loggers { get; }

    /// <summary>
    /// Informational lines each account's requests may write: twenty at once, then one every three seconds. Kept by
    /// the node rather than the account's grain, which goes with each session: a client reconnecting for every few
    /// refused requests would start each time with a full budget.
    /// </summary>
    internal Net.KeyedRate<long> AccountLogLines { get; } = new(1 / 3.0, 60);

    /// <summary>Those lines of all accounts together: ten a second, in bursts of a minute's worth (a crowd of accounts is many budgets).</summary>
    private readonly Net.KeyedRate<int> _allAccountLogLines = new(10, 60);

    /// <summary>Whether one more informational line of <paramref name="accountId"/>'s requests may be written now.</summary>
    internal bool MayLogForAccount(long accountId, long nowMs) =>
        AccountLogLines.TryTake(accountId, nowMs) && _allAccountLogLines.TryTake(0, nowMs);

    /// <summary>What runs inside account grains; filled by <see cref="HandlerCatalogue"/>.</summary>
    public AccountRoutes AccountRoutes { get; } = new();

    /// <summary>The same tables the package carries to clients, so both sides price alike.</summary>
    public GameTables Tables { get; }

    public DateTimeOffset Now => Options.Clock.GetUtcNow();
    public long NowMs => Now.ToUnixTimeMilliseconds();
}
