using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>Box requests: the lobby's timed boxes, the ad box, won reward boxes and the developer box.</summary>
public sealed class BoxHandler(ServerContext context)
{
    public const int MaxBoxKeyLength = 64;

    public void Register(PacketRouter router) =>
        router.Register(PacketType.CliOpenBoxReq, cli_OPEN_BOX_REQ.Parser, Handle);

    private ValueTask Handle(ClientConnection connection, cli_OPEN_BOX_REQ request)
    {
        string key = request.MStBoxKey;
        var opening = key.Length is 0 or > MaxBoxKeyLength
            ? BoxOpening.Refuse("a box request without a usable key")
            : context.Change(connection, (tx, account) => BoxRules.Open(tx, context.Tables, account, request.MEBoxType, key, context.Options.Dev));
        if (opening.Refused is { } refused)
            connection.LogLimited(LogLevel.Information, "box refused: {Reason}", refused);
        connection.Send(PacketType.SrvOpenBoxReply, BoxRules.ToReply(request.MEBoxType, opening.Contents));
        return ValueTask.CompletedTask;
    }
}
