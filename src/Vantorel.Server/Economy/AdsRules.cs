using Vantorel.Core.Tables;
using Vantorel.Server.Storage;
using Vantorel.Core.Formulas;

namespace Vantorel.Server.Economy;

/// <summary>
/// What a watched rewarded ad pays on a stage: the client claims the normal reward at once and, after the ad, the
/// doubled one. The doubled claim pays the difference (the coins, experience and rubies of the normal reward
/// once more, not the card and not another stage) once per won stage, and only within the ad window.
/// </summary>
public static class AdsRules
{
    public const string DoubleReason = "stage_reward_ad";

    /// <summary>Our shortest ad: a doubled claim sooner than this after the battle's end had no ad to watch.</summary>
    public const int AdSeconds = 15;

    /// <summary>How long after the stage's start (its battle, the result screen, then the ad) a doubled claim counts.</summary>
    public static readonly TimeSpan AdWindow = TimeSpan.FromSeconds(StageRules.PlaySeconds) + TimeSpan.FromMinutes(10);

    internal static StageReward ClaimDoubled(StoreTransaction tx, GameTables tables, long accountId, StageRules.StageRun run, StageClaim claim)
    {
        if (run.AdMs != 0)
            return StageReward.Refuse($"the ad of stage {run.Stage} was already paid");
        if (claim.Stars != run.Rewarded)
            return StageReward.Refuse($"doubled claim of {claim.Stars} stars for a stage won with {run.Rewarded}");
        var row = tables.GetStageData(run.Stage);
        if (row == null)
            return StageReward.Refuse($"no stage row for stage {run.Stage}");
        if (row.GetInt(TblStage.i_Key) != claim.StageKey)
            return StageReward.Refuse($"doubled claim names stage row {claim.StageKey}, the won stage {run.Stage} is row {row.GetInt(TblStage.i_Key)}");
        long elapsedMs = tx.NowMs - run.StartedMs;
        if (elapsedMs > (long)AdWindow.TotalMilliseconds)
            return StageReward.Refuse($"doubled claim {elapsedMs / 1000} s after the start, past the ad window");
        if (claim.RemainSec is < 0 or > StageRules.PlaySeconds)
            return StageReward.Refuse($"{claim.RemainSec} s left of a {StageRules.PlaySeconds} s battle");
        long earliestMs = (long)(StageRules.PlaySeconds - claim.RemainSec - StageRules.ClockSlackSeconds + AdSeconds) * 1000;
        if (elapsedMs < earliestMs)
            return StageReward.Refuse($"doubled claim {elapsedMs} ms after the start, before an ad could have been watched");

        int coins = StageFormulas.WithStarBonus(Math.Max(row.GetInt(TblStage.i_RewardCoin), 0), run.Rewarded);
        int exp = StageFormulas.WithStarBonus(Math.Max(row.GetInt(TblStage.i_RewardExp), 0), run.Rewarded);
        int rubies = Math.Max(row.GetInt(TblStage.i_RewardGem), 0);
        Wallet.Add(tx, accountId, DoubleReason, Balance.Coins, coins);
        Wallet.Add(tx, accountId, DoubleReason, Balance.Exp, exp);
        Wallet.Add(tx, accountId, DoubleReason, Balance.BonusRubies, rubies);
        tx.Execute("UPDATE stage_runs SET ad_ms = @t WHERE account_id = @a", ("@t", tx.NowMs), ("@a", accountId));
        return new StageReward(run.Rewarded, rubies, coins, exp, 0, "");
    }
}
