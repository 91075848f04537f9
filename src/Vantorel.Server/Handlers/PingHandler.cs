using Packet;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>Echoes the keep-alive; allowed before login.</summary>
public static class PingHandler
{
    public static void Register(PacketRouter router) =>
        router.Register(PacketType.ComPing, com_PING.Parser, (connection, ping) =>
        {
            connection.Send(PacketType.ComPing, ping);
            return ValueTask.CompletedTask;
        }, requiresLogin: false);
}
