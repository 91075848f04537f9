using Google.Protobuf;
using Packet;
using Vantorel.Server.Grains;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>Where <see cref="HandlerCatalogue"/> puts each request: on the connection's node, or inside its account's grain.</summary>
public sealed class RequestCatalogue
{
    private readonly PacketRouter _router;
    private readonly NodeSessions _sessions;
    private readonly UserCommandHandler _userCommands;
    private readonly RoomCommandHandler _roomCommands;

    internal RequestCatalogue(ServerContext context, PacketRouter router, NodeSessions sessions)
    {
        Context = context;
        _router = router;
        _sessions = sessions;
        _userCommands = new UserCommandHandler(context, sessions);
        router.Register(PacketType.CliUserCommand, cli_USER_COMMAND.Parser, _userCommands.HandleAsync);
        _roomCommands = new RoomCommandHandler(sessions);
        router.Register(PacketType.CliRoomCommand, cli_ROOM_COMMAND.Parser, _roomCommands.HandleAsync);
    }

    public ServerContext Context { get; }
    public NodeSessions Sessions => _sessions;

    /// <summary>Room commands answered on the connection's node (battle rooms, which live in their own grains).</summary>
    public RoomCommandHandler RoomCommands => _roomCommands;

    /// <summary>A request answered on the node that holds the connection (login, ping, error reports);
    /// <paramref name="unparsable"/>, when given, answers a request that does not parse.</summary>
    public void Connection<T>(PacketType id, MessageParser<T> parser, Func<ClientConnection, T, ValueTask> handle, bool requiresLogin = true,
        eResult? unparsable = null) where T : IMessage<T> =>
        _router.Register(id, parser, handle, requiresLogin, unparsable: unparsable);

    /// <summary>
    /// A request of a signed-in player that reads or changes the account: it runs in the account's grain, one
    /// at a time per account. <paramref name="secretKey"/> names where the request carries the login's key.
    /// </summary>
    public void Account<T>(PacketType id, MessageParser<T> parser, Func<AccountCall, T, ValueTask> handle, Func<T, int?>? secretKey = null)
        where T : IMessage<T>
    {
        Context.AccountRoutes.Add(id, parser, handle);
        _router.Register(id, parser, (connection, request) => _sessions.ForwardAsync(connection, id, request.ToByteArray()),
            requiresLogin: true, secretKey);
    }

    /// <summary>One user command number, run in the account's grain like <see cref="Account{T}"/>.</summary>
    public void UserCommand(eUserCmd command, Func<AccountCall, cli_USER_COMMAND, ValueTask> handle, Func<cli_USER_COMMAND, int?>? secretKey = null)
    {
        Context.AccountRoutes.Add(command, handle);
        _userCommands.Forward(command, secretKey);
    }

    /// <summary>One room command number of the account itself (the stage being played), run in the account's grain.</summary>
    public void RoomCommand(eRoomCmd command, Func<AccountCall, cli_ROOM_COMMAND, ValueTask> handle)
    {
        Context.AccountRoutes.Add(command, handle);
        _roomCommands.Forward(command);
    }
}
