using Microsoft.Extensions.Logging;
using Vantorel.Core.Accounts;
using Vantorel.Core.Tables;
using Vantorel.Server.Net;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Handlers;

/// <summary>What request handlers share: the store, the sessions, the starter definition, the clock.</summary>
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
    }

    public GameServerOptions Options { get; }
    public AccountStore Store { get; }
    public ConnectionRegistry Connections { get; }
    public StarterAccount Starter { get; }
    public ILoggerFactory Loggers { get; }

    /// <summary>The same tables the package carries to clients, so both sides price alike.</summary>
    public GameTables Tables { get; }

    public DateTimeOffset Now => Options.Clock.GetUtcNow();
    public long NowMs => Now.ToUnixTimeMilliseconds();
}
