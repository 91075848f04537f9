using Microsoft.Extensions.Logging;
using Vantorel.Core.Accounts;
using Vantorel.Server.Net;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Handlers;

/// <summary>What request handlers share: the store, the sessions, the starter definition, the clock.</summary>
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
    public ConnectionRegistry Connections { get; }
    public StarterAccount Starter { get; }
    public ILoggerFactory Loggers { get; }

    public DateTimeOffset Now => Options.Clock.GetUtcNow();
    public long NowMs => Now.ToUnixTimeMilliseconds();
}
