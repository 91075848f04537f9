using Packet;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>Echoes the keep-alive; allowed before login.</summary>
public static class PingHandler
{
    public static ValueTask HandleAsync(ClientConnection connection, com_PING ping)
    {
        connection.Send(PacketType.ComPing, ping);
        return ValueTask.CompletedTask;
    }
}
