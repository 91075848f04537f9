using Vantorel.Server.Handlers;

namespace Vantorel.Server.Hosting;

/// <summary>
/// Hands the grains the server's context, which is made while the host starts (the tables and the store
/// load beside it). Connections are refused until it is set, so no grain runs before.
/// </summary>
internal sealed class ServerContextHolder
{
    private ServerContext? _context;

    public ServerContext Context => _context ?? throw new InvalidOperationException("the server is still starting");

    public void Set(ServerContext context) => _context = context;
}
