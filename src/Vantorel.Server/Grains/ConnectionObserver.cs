/*
 * Adapts one ClientConnection to the calls grains make through the reference NodeSessions creates,
 * so a grain on another node can send to, probe or close the socket held here.
 */
using System.Net.WebSockets;
using Vantorel.Server.Net;

namespace Vantorel.Server.Grains;

/// <summary>The node-side end of <see cref="IConnectionObserver"/>: hands what grains send to the socket.</summary>
internal sealed class ConnectionObserver(ClientConnection connection, TimeProvider clock, TimeSpan idleTimeout) : IConnectionObserver
{
    public Task SendAsync(byte[][] packets)
    {
        foreach (var packet in packets)
            if (!connection.SendPacket(packet))
                break;
        return Task.CompletedTask;
    }

    public Task<bool> IsAliveAsync()
    {
        if (connection.IsAlive(clock.GetUtcNow().ToUnixTimeMilliseconds(), idleTimeout))
            return Task.FromResult(true);
        // Aborting before answering false means the login that then takes the account over does
        // not leave the old connection open.
        connection.Abort();
        return Task.FromResult(false);
    }

    public Task CloseAsync(string reason)
    {
        connection.Close(WebSocketCloseStatus.PolicyViolation, reason);
        return Task.CompletedTask;
    }
}
