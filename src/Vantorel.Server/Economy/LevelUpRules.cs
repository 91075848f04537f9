using Packet;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>The level-up answer: the result and, on success, the card and account after it.</summary>
public sealed record LevelUpOutcome(eResult Result, string Unit, int Level, int RemainCards, long RemainCoins, long Exp, Refusal? Refused = null);

/// <summary>A unit card's next level costs cards and coins by its grade and gives the account experience.</summary>
public static class LevelUpRules
{
    public const string Reason = "level_up";

    /// <summary>
    /// Decides on the stored card and coins alone. <paramref name="nextLevel"/> must be the stored level + 1,
    /// so a request sent twice levels the card once.
    /// </summary>
    public static LevelUpOutcome LevelUp(StoreTransaction tx, GameTables tables, long accountId, string unitKey, int nextLevel)
    {
        var wallet = Wallet.ReadForUpdate(tx, accountId) ?? throw new InvalidOperationException($"account #{accountId} does not exist");
        LevelUpOutcome Refuse(eResult result, CardRow? card, string why) =>
            new(result, unitKey, card?.Level ?? 0, card?.Count ?? 0, wallet.Coins, wallet.Exp, new Refusal(why));

        var card = Cards.Read(tx, accountId, unitKey);
        if (card == null)
            return Refuse(eResult.ENotFound, null, $"'{unitKey}' is not owned");
        if (nextLevel != card.Level + 1)
            return Refuse(eResult.EFailed, card, $"asked for level {nextLevel} of a level {card.Level} card");
        var unit = tables.GetUnitData(unitKey);
        if (unit == null || !UnitFormulas.GetLevelUpRes(tables, unitKey, card.Level, out int needCards, out int needCoins))
            return Refuse(eResult.EFailed, card, $"'{unitKey}' has no level {nextLevel}");
        if (card.Count < needCards)
            return Refuse(eResult.EOutOfCards, card, $"{card.Count} of {needCards} cards");
        if (wallet.Coins < needCoins)
            return Refuse(eResult.EOutOfGameMoney, card, $"{wallet.Coins} of {needCoins} coins");

        var after = Cards.LevelUp(tx, accountId, Reason, card, needCards);
        long coins = Wallet.Add(tx, accountId, Reason, Balance.Coins, -needCoins);
        int gained = UnitFormulas.GetLevelUpExp(after.Level, unit.GetInt(TblUnit.i_Tier));
        long exp = Wallet.Add(tx, accountId, Reason, Balance.Exp, gained);
        AchievementRules.UnitLevelUp(tx, tables, accountId, unitKey, 1, after.Level);
        return new LevelUpOutcome(eResult.ESuccess, unitKey, after.Level, after.Count, coins, exp);
    }
}
