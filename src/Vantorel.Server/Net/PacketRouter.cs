using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Core.Net;

namespace Vantorel.Server.Net;

/// <summary>Handlers by packet id, with the checks every request gets before its handler runs.</summary>
public sealed class PacketRouter(ILogger logger)
{
    private sealed record Route(bool RequiresLogin, Func<ClientConnection, RawPacket, ValueTask> Dispatch);

    private readonly Dictionary<int, Route> _routes = [];
    private long _failures;

    /// <summary>
    /// Registers the handler of one client message. <paramref name="secretKey"/> names where the message
    /// carries the login's secret key; a wrong key is refused with eINVALID_LOGIN before the handler runs.
    /// <paramref name="unparsable"/>, when given, answers a body that does not parse (a client waiting
    /// for its login must hear something); otherwise such a packet is only logged.
    /// </summary>
    public void Register<T>(PacketType id, MessageParser<T> parser, Func<ClientConnection, T, ValueTask> handle,
        bool requiresLogin = true, Func<T, int?>? secretKey = null, eResult? unparsable = null) where T : IMessage<T>
    {
        _routes[(int)id] = new Route(requiresLogin, async (connection, packet) =>
        {
            T message;
            try
            {
                message = packet.Parse(parser);
            }
            catch (InvalidProtocolBufferException e)
            {
                connection.LogLimited(LogLevel.Warning, "Packet ERR: id {Id} does not parse ({Error})", packet.Id, e.Message);
                if (unparsable is eResult answer)
                    connection.SendResult(id, answer);
                return;
            }
            if (secretKey != null && secretKey(message) != connection.SecretKey)
            {
                connection.LogLimited(LogLevel.Warning, "request {Id} with a wrong secret key refused", packet.Id);
                connection.SendResult(id, eResult.EInvalidLogin);
                return;
            }
            await handle(connection, message);
        });
    }

    public bool Has(int id) => _routes.ContainsKey(id);

    internal async ValueTask DispatchAsync(ClientConnection connection, RawPacket packet)
    {
        if (!_routes.TryGetValue(packet.Id, out var route))
        {
            connection.LogLimited(LogLevel.Warning, "Packet ERR: no handler for id {Id}", packet.Id);
            return;
        }
        if (route.RequiresLogin && !connection.IsLoggedIn)
        {
            connection.LogLimited(LogLevel.Information, "request {Id} before login refused", packet.Id);
            connection.SendResult((PacketType)packet.Id, eResult.EInvalidLogin);
            return;
        }
        try
        {
            await route.Dispatch(connection, packet);
        }
        catch (OperationCanceledException) when (connection.IsClosing)
        {
            // the connection is going: nobody is left to answer
        }
        catch (Exception e)
        {
            // an answer all the same (the database away, a node dying, a fault of ours): a client must never wait on
            // silence, and no request may take the node down
            connection.SendResult((PacketType)packet.Id, eResult.EError);
            // an outage fails every request at once: the first and every hundredth say so
            long failures = Interlocked.Increment(ref _failures);
            if (failures % 100 == 1)
                logger.LogError(e, "connection {Connection}: handler of id {Id} failed ({Failures} failed so far)", connection.Id, packet.Id, failures);
        }
    }
}
