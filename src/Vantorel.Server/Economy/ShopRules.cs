using Packet;
using Vantorel.Core.Tables;
using Vantorel.Server.Storage;
using Vantorel.Core.Formulas;

namespace Vantorel.Server.Economy;

/// <summary>The purchase answer: the result, the rubies and coins after it, and a bought box's contents.</summary>
public sealed record Purchase(eResult Result, long RealRubies, long BonusRubies, long Coins, BoxContents? Box, Refusal? Refused = null);

/// <summary>
/// The shop sells its rows priced in rubies, each to accounts of its open grade. Rubies are spent bought ones
/// first; a box is drawn and paid at once, a coin pack pays what the shop shows for the grade.
/// </summary>
public static class ShopRules
{
    public static string Reason(string itemKey) => "buy:" + itemKey;

    public static Purchase Buy(StoreTransaction tx, GameTables tables, long accountId, string itemKey, DrawSource? draws = null)
    {
        var wallet = Wallet.Read(tx, accountId) ?? throw new InvalidOperationException($"account #{accountId} does not exist");
        Purchase Refuse(eResult result, string why) => new(result, wallet.RealRubies, wallet.BonusRubies, wallet.Coins, null, new Refusal(why));

        var row = tables.GetTableValues(eTables.eSHOP, itemKey);
        if (row == null)
            return Refuse(eResult.ENotFound, $"no shop row '{itemKey}'");
        string type = row.GetStr(TblShop.s_Type);
        int price = row.GetInt(TblShop.i_CostGem);
        // real-money rows have no payment here; rubies for rubies would only swap bought ones for bonus ones
        if (row.GetInt(TblShop.i_CostWon) > 0 || type.Contains("package", StringComparison.Ordinal) || type == "gem")
            return Refuse(eResult.EFailed, $"'{itemKey}' is not sold for rubies");
        if (price <= 0)
            return Refuse(eResult.EFailed, $"'{itemKey}' has no ruby price");
        if (wallet.Grade < row.GetInt(TblShop.i_OpenRank))
            return Refuse(eResult.EFailed, $"'{itemKey}' opens at grade {row.GetInt(TblShop.i_OpenRank)}, the account has {wallet.Grade}");

        BoxContents? box = null;
        int coins = 0;
        if (type == "box")
        {
            box = BoxDraw.Draw(tables, row.GetStr(TblShop.s_Reward), draws);
            if (box == null)
                return Refuse(eResult.EFailed, $"'{itemKey}' sells the unknown box '{row.GetStr(TblShop.s_Reward)}'");
        }
        else
        {
            coins = ShopFormulas.CoinPackAmount(int.TryParse(row.GetStr(TblShop.s_Reward), out int amount) ? amount : 0, wallet.Grade);
            if (coins <= 0)
                return Refuse(eResult.EFailed, $"'{itemKey}' pays no coins");
        }

        string reason = Reason(itemKey);
        if (!Wallet.SpendRubies(tx, accountId, reason, price))
            return Refuse(eResult.EOutOfGameCash, $"{wallet.Rubies} of {price} rubies");
        if (box != null)
            BoxRules.Credit(tx, tables, accountId, reason, box);
        else
            Wallet.Add(tx, accountId, reason, Balance.Coins, coins);

        var after = Wallet.Read(tx, accountId)!;
        return new Purchase(eResult.ESuccess, after.RealRubies, after.BonusRubies, after.Coins, box);
    }
}
