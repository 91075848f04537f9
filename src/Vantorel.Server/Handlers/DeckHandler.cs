using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Handlers;

/// <summary>Deck slots: every slot the change touched is answered, so the client ends where the store is.</summary>
public static class DeckHandler
{
    public static async ValueTask HandleAsync(AccountCall call, cli_SET_DECK_UNIT_REQ request)
    {
        var change = await call.ChangeAsync((tx, account) => DeckRules.SetSlot(tx, account, request.MIAbsSlotNum, request.MStUnitKey));
        if (change.Refused is { } refused)
            call.Log(LogLevel.Information, "deck change refused: {Reason}", refused);
        foreach (var slot in change.Slots)
            call.Reply(PacketType.SrvSetDeckUnitReply, new srv_SET_DECK_UNIT_REPLY { MIAbsSlotNum = slot.AbsSlot, MStUnitKey = slot.Unit });
    }
}
