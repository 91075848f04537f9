using Packet;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>Answers the keep-alive with a fresh message carrying only its time; allowed before login.</summary>
public static class PingHandler
{
    public static ValueTask HandleAsync(ClientConnection connection, com_PING ping)
    {
        // never the parsed request itself: it would carry back whatever unknown fields the sender padded it with
        connection.Send(PacketType.ComPing, new com_PING { MFTime = ping.MFTime });
        return ValueTask.CompletedTask;
    }
}
