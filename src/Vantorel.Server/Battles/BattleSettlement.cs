using Vantorel.Core.Formulas;
using Vantorel.Server.Economy;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Battles;

/// <summary>What one player's side of a settled battle pays, as the reply tells it.</summary>
public sealed record BattlePayout(int Coins, int Exp, int Perfect, string RewardBox, int TrophiesWon, int TrophiesLost)
{
    /// <summary>A friendly battle's side, won or lost.</summary>
    public static readonly BattlePayout Nothing = new(0, 0, 0, "", 0, 0);
}

/// <summary>Writes one player's side of a settled battle: one call per player, inside that player's transaction.</summary>
public static class BattleSettlement
{
    public const string ReasonWin = "battle_win";
    public const string ReasonLoss = "battle_loss";
    public const string ReasonFee = "battle_fee";
    public const string ReasonFeeRefund = "battle_fee_refund";

    /// <summary>Combo counters sent with a result, from four to ten gems in one play.</summary>
    public const int CombosSent = 7;

    /// <summary>
    /// The winner gets the mode's coins, experience, a reward box key and the trophies; the loser loses trophies;
    /// a win adds the mode's points to this week's ranking; both count the battle and their combos.
    /// </summary>
    public static BattlePayout Apply(StoreTransaction tx, BattleMode mode, long accountId, Outcome outcome,
        int trophies, int perfect, IReadOnlyList<int> combos, int weekKey)
    {
        BattlePayout payout;
        switch (outcome)
        {
            case Outcome.Win:
                Wallet.Add(tx, accountId, ReasonWin, Balance.Coins, mode.WinCoin);
                Wallet.Add(tx, accountId, ReasonWin, Balance.Exp, mode.WinExp);
                Wallet.Add(tx, accountId, ReasonWin, Balance.Trophies, trophies);
                if (mode.WinBox.Length > 0)
                    tx.Execute("INSERT INTO reward_grants (account_id, box_key, granted_ms) VALUES (@a, @k, @t)",
                        ("@a", accountId), ("@k", mode.WinBox), ("@t", tx.NowMs));
                Rankings.AddWeeklyPoints(tx, accountId, weekKey, mode.ModePoint);
                tx.Execute("""
                    UPDATE accounts SET battle_count = battle_count + 1, win_count = win_count + 1,
                        perfect_wins = perfect_wins + @p, total_win_money = total_win_money + @c WHERE id = @a
                    """, ("@p", perfect > 0 ? 1 : 0), ("@c", mode.WinCoin), ("@a", accountId));
                AddAchievement(tx, accountId, eAchieveType.eWIN, 1);
                payout = new BattlePayout(mode.WinCoin, mode.WinExp, perfect > 0 ? 1 : 0, mode.WinBox, trophies, 0);
                break;
            case Outcome.Loss:
                Wallet.Add(tx, accountId, ReasonLoss, Balance.Trophies, -trophies);
                tx.Execute("UPDATE accounts SET battle_count = battle_count + 1, lose_count = lose_count + 1 WHERE id = @a", ("@a", accountId));
                AddAchievement(tx, accountId, eAchieveType.eLOSE, 1);
                payout = new BattlePayout(0, 0, 0, "", 0, trophies);
                break;
            default:
                tx.Execute("UPDATE accounts SET battle_count = battle_count + 1 WHERE id = @a", ("@a", accountId));
                payout = new BattlePayout(0, 0, 0, "", 0, 0);
                break;
        }
        for (int i = 0; i < combos.Count && i < CombosSent; i++)
        {
            // a counter is the client's own tally: a negative or absurd one is not believed
            int count = combos[i];
            if (count > 0 && count <= 1000)
                AddAchievement(tx, accountId, eAchieveType.eMADE_COMBO4 + i, count);
        }
        return payout;
    }

    /// <summary>Takes the mode's fee as the battle starts. False, with nothing taken, when the coins fall short.</summary>
    public static bool ChargeFee(StoreTransaction tx, long accountId, int fee)
    {
        var wallet = Wallet.ReadForUpdate(tx, accountId);
        if (wallet == null || wallet.Coins < fee)
            return false;
        Wallet.Add(tx, accountId, ReasonFee, Balance.Coins, -fee);
        return true;
    }

    /// <summary>Gives back a fee taken for a battle that was cancelled before it started.</summary>
    public static long RefundFee(StoreTransaction tx, long accountId, int fee) =>
        Wallet.Add(tx, accountId, ReasonFeeRefund, Balance.Coins, fee);

    private static void AddAchievement(StoreTransaction tx, long accountId, eAchieveType type, int amount) =>
        tx.Execute("""
            INSERT INTO achievements (account_id, num, level, value) VALUES (@a, @n, 0, @v)
            ON CONFLICT (account_id, num) DO UPDATE SET value = achievements.value + excluded.value
            """, ("@a", accountId), ("@n", (int)type), ("@v", amount));
}

public enum Outcome
{
    Win,
    Loss,
    Draw,
}
