/*
 * Runs skill research for one account inside the caller's transaction. Act locks the account row,
 * reads the running research and the skill's level, then branches on the action. The running
 * research lives in two columns of accounts, where skill -1 with end time 0 means idle, and levels
 * live in skills. Start fills those columns, while FinishNow and Complete both end in LevelUp,
 * which raises the level and empties them again. Each refusal returns before a balance, a level or
 * the research has changed.
 */
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>Skill research actions, as the client numbers them.</summary>
public enum SkillAction
{
    Start = 0,
    FinishNow = 1,
    Complete = 2,
}

/// <summary>The answer to a skill request: success, and the balances and end time the client shows.</summary>
public sealed record SkillOutcome(SkillAction Action, int Skill, bool Success, long Coins, long RealRubies, long BonusRubies, long EndMs,
    Refusal? Refused = null);

/// <summary>
/// One research at a time: starting costs coins and stores its end time (so a restart cannot lose or
/// shorten it), finishing early costs one ruby per started minute left, and the end raises the level.
/// </summary>
public static class SkillRules
{
    public const string Reason = "skill";

    public static SkillOutcome Act(StoreTransaction tx, GameTables tables, long accountId, SkillAction action, int skill)
    {
        // The lock comes before the research and level are read, so two requests for one account
        // take turns: a second Complete finds the research already cleared and is refused.
        var wallet = Wallet.ReadForUpdate(tx, accountId) ?? throw new InvalidOperationException($"account #{accountId} does not exist");
        var (researching, endMs) = Research(tx, accountId);
        SkillOutcome Refuse(string why) => new(action, skill, false, wallet.Coins, wallet.RealRubies, wallet.BonusRubies, endMs, new Refusal(why));

        var row = tables.GetTableValues(eTables.eSKILL, skill);
        // Idle is stored as -1, so a negative number must not reach the comparisons with
        // researching.
        if (skill < 0 || row == null)
            return Refuse($"no skill {skill}");
        int level = Level(tx, accountId, skill);

        switch (action)
        {
            case SkillAction.Start:
                // Research whose time is up still blocks a start, of the same skill too, until it
                // is completed.
                if (researching >= 0 && endMs > 0)
                    return Refuse($"skill {researching} is under research");
                int coins = SkillFormulas.GetSkillLevelUpRes(row, level, out int minutes, out _);
                if (coins < 0 || minutes < 0 || coins == UnitFormulas.Unpayable)
                    return Refuse($"skill {skill} has no research from level {level}");
                if (wallet.Coins < coins)
                    return Refuse($"{wallet.Coins} of {coins} coins");
                long left = Wallet.Add(tx, accountId, Reason, Balance.Coins, -coins);
                // The long factor keeps the product out of int range, which would overflow above
                // 35,791 minutes; 90 minutes add 5,400,000 ms.
                long end = tx.NowMs + minutes * 60_000L;
                tx.Execute("UPDATE accounts SET research_skill = @s, research_end_ms = @e WHERE id = @a", ("@s", skill), ("@e", end), ("@a", accountId));
                return new SkillOutcome(action, skill, true, left, wallet.RealRubies, wallet.BonusRubies, end);

            case SkillAction.FinishNow:
                if (researching != skill || endMs <= 0)
                    return Refuse($"skill {skill} is not under research");
                // Rounds up to whole seconds: 61,001 ms left count as 62 s, 1 ms as 1 s, and an
                // end already past as 0.
                long remainSec = Math.Max(0, (endMs - tx.NowMs + 999) / 1000);
                if (!Wallet.SpendRubies(tx, accountId, Reason, SkillFormulas.FinishNowRubies(remainSec)))
                    return Refuse($"too few rubies to finish {remainSec} s early");
                LevelUp(tx, tables, accountId, skill, level);
                // Read again because SpendRubies answers only true or false and may have drawn on
                // both ruby balances.
                var after = Wallet.Read(tx, accountId)!;
                return new SkillOutcome(action, skill, true, after.Coins, after.RealRubies, after.BonusRubies, 0);

            case SkillAction.Complete:
                if (researching != skill || endMs <= 0)
                    return Refuse($"skill {skill} is not under research");
                if (tx.NowMs < endMs)
                    return Refuse($"research of skill {skill} ends in {(endMs - tx.NowMs) / 1000} s");
                LevelUp(tx, tables, accountId, skill, level);
                return new SkillOutcome(action, skill, true, wallet.Coins, wallet.RealRubies, wallet.BonusRubies, 0);

            default:
                // An enum can hold undefined numbers, so an action such as 7 ends here.
                return Refuse($"skill action {(int)action}");
        }
    }

    /// <summary>
    /// Callers must first check that this skill is under research. The new level is computed from
    /// the one Act read under the lock.
    /// </summary>
    private static void LevelUp(StoreTransaction tx, GameTables tables, long accountId, int skill, int level)
    {
        tx.Execute(
            """
            INSERT INTO skills (account_id, num, level) VALUES (@a, @n, @l)
            ON CONFLICT (account_id, num) DO UPDATE SET level = excluded.level
            """,
            ("@a", accountId), ("@n", skill), ("@l", level + 1));
        tx.AppendLedger(accountId, Reason, LedgerItems.Skill(skill), 1, level + 1);
        // Clearing both columns lets the next start through and stops this research from raising
        // the level twice.
        tx.Execute("UPDATE accounts SET research_skill = -1, research_end_ms = 0 WHERE id = @a", ("@a", accountId));
        AchievementRules.Count(tx, tables, accountId, eAchieveType.eSKILL_UP, 1);
    }

    private static (int Skill, long EndMs) Research(StoreTransaction tx, long accountId)
    {
        using var command = tx.Command("SELECT research_skill, research_end_ms FROM accounts WHERE id = @a", ("@a", accountId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetInt32(0), reader.GetInt64(1)) : (-1, 0);
    }

    /// <summary>
    /// A skill never raised has no row and counts as level 0, so its first research inserts level
    /// 1.
    /// </summary>
    private static int Level(StoreTransaction tx, long accountId, int skill) =>
        Convert.ToInt32(tx.Scalar("SELECT level FROM skills WHERE account_id = @a AND num = @n", ("@a", accountId), ("@n", skill)) ?? 0);
}
