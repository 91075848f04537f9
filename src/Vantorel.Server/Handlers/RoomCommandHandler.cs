using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>Room commands, by command number: the stage commands and the battle rooms each add their own.</summary>
public sealed class RoomCommandHandler
{
    private readonly Dictionary<eRoomCmd, Func<ClientConnection, cli_ROOM_COMMAND, ValueTask>> _commands = [];

    public void Register(PacketRouter router) =>
        router.Register(PacketType.CliRoomCommand, cli_ROOM_COMMAND.Parser, HandleAsync);

    /// <summary>Adds the handler of one command number.</summary>
    public void On(eRoomCmd command, Func<ClientConnection, cli_ROOM_COMMAND, ValueTask> handle) => _commands[command] = handle;

    private ValueTask HandleAsync(ClientConnection connection, cli_ROOM_COMMAND request)
    {
        if (_commands.TryGetValue(request.MECmd, out var handle))
            return handle(connection, request);
        connection.LogLimited(LogLevel.Information, "room command {Command} has no handler", (int)request.MECmd);
        return ValueTask.CompletedTask;
    }
}
