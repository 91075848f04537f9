using Vantorel.Core.Battles;
using Vantorel.Core.Tables;
using Vantorel.Server.Battles.Verify;
using Vantorel.Server.Handlers;
using Vantorel.Server.Storage;
using Vantorel.Core.Formulas;

namespace Vantorel.Server.Economy;

/// <summary>
/// Stage mode: a start records the stage being played, a change of enemies costs rubies, and the reward is
/// paid once per started stage, scaled by the stars, after checks that the claim could have happened.
/// </summary>
public static class StageRules
{
    public const int EnemyChangeRubies = StageFormulas.EnemyChangeRubies;

    /// <summary>A stage battle runs 180 seconds on the client's clock.</summary>
    public const int PlaySeconds = 180;

    /// <summary>Three stars need the castle down with this much time left.</summary>
    public const int ThreeStarSeconds = 60;

    /// <summary>The client truncates the time left to whole seconds and our clocks tick apart a little.</summary>
    public const int ClockSlackSeconds = 2;

    public const string StartReason = "stage_start";
    public const string EnemyChangeReason = "stage_enemies";
    public const string RewardReason = "stage_reward";


    /// <summary>
    /// Starts the account's current stage; <paramref name="stageNum"/> is the <c>i_Stage</c> of the row the
    /// client shows, which must be the row of that stage. A new start replaces an unfinished one.
    /// </summary>
    public static Refusal? Start(StoreTransaction tx, GameTables tables, long accountId, int stageNum) =>
        Start(tx, tables, accountId, stageNum, out _);

    /// <summary>As <see cref="Start(StoreTransaction, GameTables, long, int)"/>, dealing the seed the stage must be played on.</summary>
    public static Refusal? Start(StoreTransaction tx, GameTables tables, long accountId, int stageNum, out int seed)
    {
        seed = 0;
        var wallet = Wallet.Read(tx, accountId);
        if (wallet == null)
            return new Refusal("no such account");
        if (wallet.Stage > tables.MaxStageNum)
            return new Refusal($"stage {wallet.Stage} is past the last stage {tables.MaxStageNum}");
        var row = tables.GetStageData(wallet.Stage);
        if (row == null)
            return new Refusal($"no stage row for stage {wallet.Stage}");
        if (row.GetInt(TblStage.i_Stage) != stageNum)
            return new Refusal($"start of stage {stageNum} while the account is on stage {wallet.Stage}");

        seed = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
        tx.Execute(
            """
            INSERT INTO stage_runs (account_id, stage, started_ms, enemy_changes, ad_ms, rewarded, seed)
            VALUES (@a, @s, @t, 0, 0, 0, @d)
            ON CONFLICT (account_id) DO UPDATE SET stage = excluded.stage, started_ms = excluded.started_ms,
                enemy_changes = 0, ad_ms = 0, rewarded = 0, seed = excluded.seed
            """,
            ("@a", accountId), ("@s", wallet.Stage), ("@t", tx.NowMs), ("@d", seed));
        return null;
    }

    /// <summary>A new enemy line-up for <see cref="EnemyChangeRubies"/> rubies. Answers the rubies taken, or −1.</summary>
    public static int ChangeEnemies(StoreTransaction tx, long accountId, int offeredRubies, out Refusal? refused)
    {
        // the player agreed to the price the client showed; never take more than that
        if (offeredRubies < EnemyChangeRubies)
        {
            refused = new Refusal($"offered {offeredRubies} rubies for a change of enemies that costs {EnemyChangeRubies}");
            return -1;
        }
        if (!Wallet.SpendRubies(tx, accountId, EnemyChangeReason, EnemyChangeRubies))
        {
            refused = new Refusal("too few rubies to change enemies");
            return -1;
        }
        tx.Execute("UPDATE stage_runs SET enemy_changes = enemy_changes + 1 WHERE account_id = @a AND rewarded = 0", ("@a", accountId));
        refused = null;
        return EnemyChangeRubies;
    }

    /// <summary>The player left the started stage: nothing can be claimed for it any more.</summary>
    public static void GiveUp(StoreTransaction tx, long accountId) =>
        tx.Execute("DELETE FROM stage_runs WHERE account_id = @a AND rewarded = 0", ("@a", accountId));

    /// <summary>The end of a started stage: a loss closes it, a win is checked and paid once.</summary>
    public static StageReward Claim(StoreTransaction tx, GameTables tables, long accountId, StageClaim claim)
    {
        if (OpenRun(tx, tables, accountId, claim, out var run, out var row) is { } settled)
            return settled;


        if (claim.Kind == StageRewardKind.Lost || claim.Stars <= 0)
        {
            GiveUp(tx, accountId);
            AchievementRules.Combos(tx, tables, accountId, PlausibleCombos(claim.Combos));
            return StageReward.Loss;
        }
        if (claim.Kind != StageRewardKind.Normal)
            return StageReward.Refuse($"reward kind {(int)claim.Kind} before the normal reward");
        if (ImpossibleClaim(claim, tx.NowMs - run.StartedMs) is { } impossible)
            return StageReward.Refuse(impossible);

        AchievementRules.Combos(tx, tables, accountId, PlausibleCombos(claim.Combos));
        return Pay(tx, tables, accountId, run, row, claim.Stars);
    }

    /// <summary>
    /// What every claim checks first: a started stage, not yet rewarded (a doubled claim of a rewarded one is paid
    /// here), whose stage row the claim names. Null with the run and its row when the claim may go on.
    /// </summary>
    private static StageReward? OpenRun(StoreTransaction tx, GameTables tables, long accountId, StageClaim claim,
        out StageRun run, out ICSVTable.tagValue[] row)
    {
        row = null!;
        run = ReadRun(tx, accountId)!;
        if (run == null)
            return StageReward.Refuse("no started stage");
        if (run.Rewarded != 0)
            return claim.Kind == StageRewardKind.Doubled
                ? ClaimDoubled(tx, tables, accountId, run, claim)
                : StageReward.Refuse($"stage {run.Stage} was already rewarded");
        var stageRow = tables.GetStageData(run.Stage);
        if (stageRow == null)
            return StageReward.Refuse($"no stage row for stage {run.Stage}");
        if (stageRow.GetInt(TblStage.i_Key) != claim.StageKey)
            return StageReward.Refuse($"claim names stage row {claim.StageKey}, the started stage {run.Stage} is row {stageRow.GetInt(TblStage.i_Key)}");
        row = stageRow;
        return null;
    }

    /// <summary>
    /// The end of a started stage as its record's replay shows it: paid only when the record was played on the
    /// dealt seed, in the account's own setting, within the time since the start, and the claim says what the
    /// replay shows. A loss closes the stage (its combos counted from the replay); a doubled reward needs no record.
    /// </summary>
    public static StageReward ClaimVerified(StoreTransaction tx, GameTables tables, long accountId, StageClaim claim,
        BattleVerdict verdict, AccountSnapshot account, GameServerOptions options)
    {
        if (OpenRun(tx, tables, accountId, claim, out var run, out var row) is { } settled)
            return settled;
        if (claim.Kind == StageRewardKind.Doubled)
            return StageReward.Refuse("reward kind 2 before the normal reward");

        bool lost = claim.Kind == StageRewardKind.Lost || claim.Stars <= 0;
        string? unverified = verdict.Refused
            ?? (verdict.Mode != BattleRecordCodec.StageMode ? $"record of mode {verdict.Mode}" : null)
            ?? (verdict.Stage != run.Stage ? $"record of stage {verdict.Stage}, the started stage is {run.Stage}" : null)
            ?? (verdict.Seed != run.Seed ? $"record played on seed {verdict.Seed}, not the one dealt" : null)
            ?? RecordRules.OwnSide(account, verdict.Own, deck: null)
            ?? RecordRules.StageEnemy(tables, row, verdict.Enemy)
            ?? RecordRules.Clock(verdict.GameSeconds, tx.NowMs - run.StartedMs, options)
            ?? ClaimAgainstReplay(claim, verdict);
        var combos = verdict.Combos.Skip(ComboFirst).Take(StageHandler.ClaimCombos).ToArray();
        if (lost)
        {
            // a loss is a loss, proven or not; only its combos wait for the proof
            GiveUp(tx, accountId);
            if (unverified == null)
                AchievementRules.Combos(tx, tables, accountId, combos);
            return StageReward.Loss;
        }
        if (unverified != null)
            return verdict.Transient ? StageReward.Busy(unverified) : StageReward.Unverified(unverified);
        AchievementRules.Combos(tx, tables, accountId, combos);
        return Pay(tx, tables, accountId, run, row, verdict.Stars);
    }

    /// <summary>The board keeps eleven combo counters; claims and achievements use the fifth to the eleventh.</summary>
    public const int ComboFirst = 4;

    private static string? ClaimAgainstReplay(StageClaim claim, BattleVerdict verdict)
    {
        bool lost = claim.Kind == StageRewardKind.Lost || claim.Stars <= 0;
        if (lost != (verdict.Stars <= 0) || (!lost && claim.Stars != verdict.Stars))
            return $"claim of {claim.Stars} stars, the replay shows {verdict.Stars}";
        // the client truncates the seconds left, the replay keeps milliseconds
        if (!lost && Math.Abs(claim.RemainSec * 1000 - verdict.RemainMs) > 1000)
            return $"claim of {claim.RemainSec} s left, the replay shows {verdict.RemainMs} ms";
        return null;
    }

    /// <summary>A move clears a big combo at most every few seconds; more in one battle is a forged count.</summary>
    public const int MaxCombosPerBattle = 100;

    /// <summary>The client's combo counts, each cut to what one battle can hold.</summary>
    internal static int[] PlausibleCombos(IReadOnlyList<int> combos) => combos.Select(c => Math.Clamp(c, 0, MaxCombosPerBattle)).ToArray();

    /// <summary>Why the battle cannot have ended as claimed, or null when it can.</summary>
    internal static string? ImpossibleClaim(StageClaim claim, long elapsedMs)
    {
        if (claim.Stars > 3)
            return $"{claim.Stars} stars";
        if (claim.RemainSec is < 0 or > PlaySeconds)
            return $"{claim.RemainSec} s left of a {PlaySeconds} s battle";
        if (claim.Stars == 3 && claim.RemainSec < ThreeStarSeconds)
            return $"3 stars with only {claim.RemainSec} s left";
        long playedMs = (long)(PlaySeconds - claim.RemainSec - ClockSlackSeconds) * 1000;
        if (elapsedMs < playedMs)
            return $"{claim.RemainSec} s left only {elapsedMs} ms after the start";
        return null;
    }

    private static StageReward Pay(StoreTransaction tx, GameTables tables, long accountId, StageRun run, ICSVTable.tagValue[] row, int stars)
    {
        int coins = StageFormulas.WithStarBonus(Math.Max(row.GetInt(TblStage.i_RewardCoin), 0), stars);
        int exp = StageFormulas.WithStarBonus(Math.Max(row.GetInt(TblStage.i_RewardExp), 0), stars);
        int rubies = Math.Max(row.GetInt(TblStage.i_RewardGem), 0);
        string unit = RewardUnit(tables, row);

        Wallet.Add(tx, accountId, RewardReason, Balance.Coins, coins);
        Wallet.Add(tx, accountId, RewardReason, Balance.Exp, exp);
        Wallet.Add(tx, accountId, RewardReason, Balance.BonusRubies, rubies);
        if (unit.Length > 0)
            Cards.Add(tx, tables, accountId, RewardReason, unit, 1);

        // the stage moves on only when the account's current stage was the one won
        var wallet = Wallet.Read(tx, accountId)!;
        if (wallet.Stage == run.Stage)
            Wallet.Add(tx, accountId, RewardReason, Balance.Stage, 1);

        tx.Execute("UPDATE stage_runs SET rewarded = @r WHERE account_id = @a", ("@r", stars), ("@a", accountId));
        return new StageReward(stars, rubies, coins, exp, unit.Length > 0 ? 1 : 0, unit);
    }

    /// <summary>The second claim of a watched ad: the ad rules pay it.</summary>
    private static StageReward ClaimDoubled(StoreTransaction tx, GameTables tables, long accountId, StageRun run, StageClaim claim) =>
        AdsRules.ClaimDoubled(tx, tables, accountId, run, claim);

    /// <summary>The stage's reward unit when the table names a real unit ("" for none).</summary>
    private static string RewardUnit(GameTables tables, ICSVTable.tagValue[] row)
    {
        string key = row.GetStr(TblStage.s_RewardUnit).Trim().ToLowerInvariant();
        return key.Length > 2 && tables.GetUnitData(key) != null ? key : "";
    }

    internal sealed record StageRun(int Stage, long StartedMs, int EnemyChanges, long AdMs, int Rewarded, int Seed = 0);

    internal static StageRun? ReadRun(StoreTransaction tx, long accountId)
    {
        using var command = tx.Command("SELECT stage, started_ms, enemy_changes, ad_ms, rewarded, seed FROM stage_runs WHERE account_id = @a",
            ("@a", accountId));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new StageRun(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt32(2), reader.GetInt64(3), reader.GetInt32(4), reader.GetInt32(5))
            : null;
    }
}
