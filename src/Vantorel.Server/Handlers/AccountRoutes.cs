/*
 * Dispatches a request to its handler inside the account's grain. The Add overloads fill three
 * tables, and AccountGrain.HandleAsync calls TryRun, which parses the body, starts the handler and
 * hands back its ValueTask for the grain to await.
 */
using Google.Protobuf;
using Packet;

namespace Vantorel.Server.Handlers;

/// <summary>The handlers that run inside account grains, by packet id and, for user commands, by command number.</summary>
public sealed class AccountRoutes
{
    private readonly Dictionary<int, Func<AccountCall, byte[], ValueTask>> _packets = [];
    private readonly Dictionary<eUserCmd, Func<AccountCall, cli_USER_COMMAND, ValueTask>> _commands = [];
    private readonly Dictionary<eRoomCmd, Func<AccountCall, cli_ROOM_COMMAND, ValueTask>> _roomCommands = [];

    /// <summary>
    /// The closure hides T, so handlers of different message types fit one table; parsing waits
    /// until a packet arrives. Adding the same id again replaces the earlier handler.
    /// </summary>
    internal void Add<T>(PacketType id, MessageParser<T> parser, Func<AccountCall, T, ValueTask> handle) where T : IMessage<T> =>
        _packets[(int)id] = (call, body) => handle(call, parser.ParseFrom(body));

    internal void Add(eUserCmd command, Func<AccountCall, cli_USER_COMMAND, ValueTask> handle) => _commands[command] = handle;

    internal void Add(eRoomCmd command, Func<AccountCall, cli_ROOM_COMMAND, ValueTask> handle) => _roomCommands[command] = handle;

    /// <summary>False when nothing handles the packet (or its user command) inside a grain.</summary>
    internal bool TryRun(AccountCall call, int packetId, byte[] body, out ValueTask run)
    {
        // The two command packets are matched before _packets is consulted, so a handler added
        // there under either id is not reached.
        if (packetId == (int)PacketType.CliUserCommand)
        {
            var command = cli_USER_COMMAND.Parser.ParseFrom(body);
            if (_commands.TryGetValue(command.MECmd, out var handleCommand))
            {
                run = handleCommand(call, command);
                return true;
            }
        }
        else if (packetId == (int)PacketType.CliRoomCommand)
        {
            var command = cli_ROOM_COMMAND.Parser.ParseFrom(body);
            if (_roomCommands.TryGetValue(command.MECmd, out var handleCommand))
            {
                run = handleCommand(call, command);
                return true;
            }
        }
        else if (_packets.TryGetValue(packetId, out var handle))
        {
            run = handle(call, body);
            return true;
        }
        // The out parameter needs a value even on a miss; the grain sees false, logs it and
        // returns without awaiting this.
        run = ValueTask.CompletedTask;
        return false;
    }
}
