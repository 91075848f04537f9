using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Net;

namespace Vantorel.Server.Grains;

/// <summary>
/// This node's side of the sessions: each signed-in connection gets an observer reference that grains on
/// any node can call, and its requests and its close go to its account's grain.
/// </summary>
public sealed class NodeSessions(IServiceProvider services, GameServerOptions options, ILogger<NodeSessions> logger)
{
    private sealed record Link(ConnectionObserver Observer, SessionHolder Holder);

    private readonly ConcurrentDictionary<long, Link> _links = new();

    // found on first use: making Orleans' client side is part of what a starting silo does, so it waits for that
    private IGrainFactory? _grains;
    private ILocalSiloDetails? _silo;

    private IGrainFactory grains => _grains ??= services.GetRequiredService<IGrainFactory>();
    private ILocalSiloDetails silo => _silo ??= services.GetRequiredService<ILocalSiloDetails>();

    public SiloAddress Node => silo.SiloAddress;

    private SessionHolder HolderOf(ClientConnection connection) =>
        _links.GetOrAdd(connection.Id, _ =>
        {
            var observer = new ConnectionObserver(connection, options.Clock, options.IdleTimeout);
            var reference = grains.CreateObjectReference<IConnectionObserver>(observer);
            return new Link(observer, new SessionHolder(silo.SiloAddress, connection.Id, reference));
        }).Holder;

    /// <summary>Claims <paramref name="accountId"/> for the connection; a connection switching accounts gives its old one up.</summary>
    public async Task<LoginOutcome> LoginAsync(ClientConnection connection, long accountId, int country, string requestId, bool created)
    {
        long nowMs = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var outcome = await grains.GetGrain<IAccountGrain>(accountId).LoginAsync(HolderOf(connection), country, nowMs, requestId, created);
        if (outcome.Status == LoginStatus.SignedIn && connection.AccountId is long previous && previous != accountId)
            await grains.GetGrain<IAccountGrain>(previous).ReleaseAsync(Node, connection.Id);
        return outcome;
    }

    /// <summary>Runs a request in the grain of the connection's account and sends its replies.</summary>
    public async ValueTask ForwardAsync(ClientConnection connection, PacketType id, byte[] body)
    {
        if (connection.AccountId is not long accountId)
            return;
        var request = new AccountRequest((int)id, body, Node, connection.Id, connection.NextRequestId(),
            options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        foreach (var packet in await grains.GetGrain<IAccountGrain>(accountId).HandleAsync(request))
            if (!connection.SendPacket(packet))
                break;
    }

    /// <summary>The connection has closed: its account is free again and grains can no longer reach it.</summary>
    public async Task ReleaseAsync(ClientConnection connection)
    {
        if (!_links.TryRemove(connection.Id, out var link))
            return;
        try
        {
            if (connection.AccountId is long accountId)
                await grains.GetGrain<IAccountGrain>(accountId).ReleaseAsync(Node, connection.Id);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a node on its way down; the cluster releases what this node held once it is declared dead
            logger.LogWarning("connection {Connection}: session not released: {Error}", connection.Id, e.Message);
        }
        finally
        {
            grains.DeleteObjectReference<IConnectionObserver>(link.Holder.Connection);
        }
    }
}
