using Google.Protobuf;
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Grains;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>
/// Room commands, by command number: the stage commands run in the account's grain; battle rooms add
/// handlers on the connection's node that talk to their room grains.
/// </summary>
public sealed class RoomCommandHandler(NodeSessions sessions)
{
    private readonly Dictionary<eRoomCmd, Func<ClientConnection, cli_ROOM_COMMAND, ValueTask>> _commands = [];

    /// <summary>Adds the handler of one command number, run on the connection's node.</summary>
    public void On(eRoomCmd command, Func<ClientConnection, cli_ROOM_COMMAND, ValueTask> handle) => _commands[command] = handle;

    /// <summary>Sends one command number to the account's grain.</summary>
    internal void Forward(eRoomCmd command) =>
        _commands[command] = (connection, request) => sessions.ForwardAsync(connection, PacketType.CliRoomCommand, request.ToByteArray());

    internal ValueTask HandleAsync(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        if (_commands.TryGetValue(request.MECmd, out var handle))
            return handle(connection, request);
        connection.LogLimited(LogLevel.Information, "room command {Command} has no handler", (int)request.MECmd);
        return ValueTask.CompletedTask;
    }
}
