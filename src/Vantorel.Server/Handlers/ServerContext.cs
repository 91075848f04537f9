using Microsoft.Extensions.Logging;
using Vantorel.Core.Accounts;
using Vantorel.Server.Net;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Handlers;

/// <summary>What request handlers share: the store, the connections, the starter definition, the clock.</summary>
public sealed class ServerContext
{
    internal ServerContext(GameServerOptions options, AccountStore store, ConnectionRegistry connections, StarterAccount starter, ILoggerFactory loggers)
    {
        Options = options;
        Store = store;
        Connections = connections;
        Starter = starter;
        Loggers = loggers;
    }

    public GameServerOptions Options { get; }
    public AccountStore Store { get; }

    /// <summary>This node's connections.</summary>
    public ConnectionRegistry Connections { get; }

    public StarterAccount Starter { get; }
    public ILoggerFactory Loggers { get; }

    /// <summary>What runs inside account grains; filled by <see cref="HandlerCatalogue"/>.</summary>
    public AccountRoutes AccountRoutes { get; } = new();

    public DateTimeOffset Now => Options.Clock.GetUtcNow();
    public long NowMs => Now.ToUnixTimeMilliseconds();
}
