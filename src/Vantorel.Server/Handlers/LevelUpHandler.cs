/*
 * Runs a unit's level-up in one store transaction and replies with the outcome, refused or not.
 * The client's claimed holdings serve only for a log line; LevelUpRules.LevelUp decides from the
 * store.
 */
using Microsoft.Extensions.Logging;
using Packet;
using Vantorel.Server.Economy;

namespace Vantorel.Server.Handlers;

/// <summary>Unit level-up. The cards and coins the client says it holds are only compared, never used.</summary>
public static class LevelUpHandler
{
    public static async ValueTask HandleAsync(AccountCall call, cli_LEVELUP_REQ request)
    {
        string unit = request.MStUnitID;
        var outcome = await call.ChangeAsync((tx, account) =>
        {
            // Read before the rule runs, so the logged numbers are the holdings it starts from. A
            // null here only skips the comparison.
            var held = Cards.Read(tx, account, unit);
            var wallet = Wallet.Read(tx, account);
            if (held != null && wallet != null && (held.Count != request.MIHaveCards || wallet.Coins != request.MBiHaveCoins))
                call.Log(LogLevel.Information, "level-up of {Unit}: client holds {Cards} cards and {Coins} coins, the store {StoredCards} and {StoredCoins}",
                    unit, request.MIHaveCards, request.MBiHaveCoins, held.Count, wallet.Coins);
            return LevelUpRules.LevelUp(tx, call.Context.Tables, account, unit, request.MINextLevel);
        });
        if (outcome.Refused is { } refused)
            call.Log(LogLevel.Information, "level-up refused: {Reason}", refused);
        // The coin field is an int, so the balance is clamped: 3,000,000,000 goes out as
        // 2,147,483,647 instead of wrapping to a negative number.
        call.Reply(PacketType.SrvLevelupReply, new srv_LEVELUP_REPLY
        {
            MEResult = outcome.Result,
            MStUnitID = unit,
            MIUnitLevel = outcome.Level,
            MIRemainCards = outcome.RemainCards,
            MIRemainCoins = (int)Math.Clamp(outcome.RemainCoins, int.MinValue, int.MaxValue),
            MBiResultExp = outcome.Exp,
        });
    }
}
