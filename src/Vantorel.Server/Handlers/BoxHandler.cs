/*
 * Opens a box by running BoxRules.Open in one store transaction through the call, then queues one
 * reply, whether the box was opened or refused.
 */
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Handlers;

/// <summary>Box requests: the lobby's timed boxes, the ad box, won reward boxes and the developer box.</summary>
public static class BoxHandler
{
    public const int MaxBoxKeyLength = 64;

    public static async ValueTask HandleAsync(AccountCall call, cli_OPEN_BOX_REQ request)
    {
        string key = request.MStBoxKey;
        // An empty key or one of 65 characters is refused before any transaction starts; one of 64
        // still goes through.
        var opening = key.Length is 0 or > MaxBoxKeyLength
            ? BoxOpening.Refuse("a box request without a usable key")
            : await call.ChangeAsync((tx, account) => BoxRules.Open(tx, call.Context.Tables, account, request.MEBoxType, key, call.Context.Options.Dev, call.Context.Draws));
        if (opening.Refused is { } refused)
            call.Log(LogLevel.Information, "box refused: {Reason}", refused);
        call.Reply(PacketType.SrvOpenBoxReply, BoxRules.ToReply(request.MEBoxType, opening.Contents));
    }
}
