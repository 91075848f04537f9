using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;
using Vantorel.Server.Net;

namespace Vantorel.Server.Handlers;

/// <summary>Deck slots: every slot the change touched is answered, so the client ends where the store is.</summary>
public sealed class DeckHandler(ServerContext context)
{
    public void Register(PacketRouter router) =>
        router.Register(PacketType.CliSetDeckUnitReq, cli_SET_DECK_UNIT_REQ.Parser, Handle);

    private ValueTask Handle(ClientConnection connection, cli_SET_DECK_UNIT_REQ request)
    {
        var change = context.Change(connection, (tx, account) => DeckRules.SetSlot(tx, account, request.MIAbsSlotNum, request.MStUnitKey));
        if (change.Refused is { } refused)
            connection.LogLimited(LogLevel.Information, "deck change refused: {Reason}", refused);
        foreach (var slot in change.Slots)
            connection.Send(PacketType.SrvSetDeckUnitReply, new srv_SET_DECK_UNIT_REPLY { MIAbsSlotNum = slot.AbsSlot, MStUnitKey = slot.Unit });
        return ValueTask.CompletedTask;
    }
}
