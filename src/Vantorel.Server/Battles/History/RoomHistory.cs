using Vantorel.Core.Battles;
using Vantorel.Server.Battles.Verify;
using Vantorel.Server.Economy;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Battles.History;

/// <summary>
/// What a settled battle leaves in the lists: the seat's own line (with its record when one was verified and is of
/// this battle), and, between two players of the world's top, the battle for everyone to watch. Called from inside
/// the transaction that pays the seat or the stage, so a battle is listed exactly when it is paid.
/// </summary>
internal static class RoomHistory
{
    /// <summary>The verdict to keep with the seat: a record that played to its end and is of this room's battle.</summary>
    public static BattleVerdict? RecordOf(BattleRoom room, RoomPlayer seat, BattleVerdict? verdict)
    {
        if (verdict is not { Ok: true, Record: not null } || seat.Unverified != null)
            return null;
        // against a player, only a record that made exactly what its side relayed shows that battle
        if (!room.VersusComputer && seat.Standing != RecordStanding.Verified)
            return null;
        bool ofThisBattle = verdict.Mode == BattleRecordCodec.BattleMode && verdict.Seed == room.Seed
            && string.Equals(verdict.BattleMode, room.Mode.Key, StringComparison.OrdinalIgnoreCase);
        return ofThisBattle ? verdict : null;
    }

    public static void KeepSeat(StoreTransaction tx, BattleRoom room, RoomPlayer seat, Outcome outcome, BattlePayout payout, GameServerOptions options)
    {
        if (room.Friendly)
            return;
        var other = room.Other(seat);
        var (opponent, icon) = other != null ? BattleHistory.Player(tx, other.AccountId) : (room.ComputerName, 0);
        var result = outcome switch { Outcome.Win => BattleResult.Win, Outcome.Loss => BattleResult.Loss, _ => BattleResult.Draw };
        int trophies = payout.TrophiesWon - payout.TrophiesLost;
        var kept = seat.Kept;
        int duration = kept != null ? (int)Math.Round(kept.GameSeconds * 1000) : (int)Math.Clamp(tx.NowMs - room.StartedMs, 0, int.MaxValue);
        BattleHistory.Keep(tx, seat.AccountId, new KeptBattle(BattleRecordCodec.BattleMode, room.Mode.Key, 0, opponent, icon, result,
            0, trophies, duration, kept?.Record), options.BattleHistoryKept);

        // the last seat paid adds the battle between top players once, with the winner's record where it has one
        if (other == null || other.Payout == null || options.TopBattlesKept <= 0)
            return;
        var recorded = new[] { seat, other }.Where(s => s.Kept != null).OrderBy(s => room.Settled?.WinnerSlot == s.Slot ? 0 : 1).FirstOrDefault();
        if (recorded == null || !BattleHistory.InWorldTop(tx, seat.AccountId, seat.Trophies, options.TopBattlesRank)
            || !BattleHistory.InWorldTop(tx, other.AccountId, other.Trophies, options.TopBattlesRank))
            return;
        var opposite = recorded == seat ? other : seat;
        var recordedResult = room.Settled is { IsDraw: false } s ? (s.WinnerSlot == recorded.Slot ? BattleResult.Win : BattleResult.Loss) : BattleResult.Draw;
        var recordedPayout = recorded == seat ? payout : other.Payout;
        BattleHistory.KeepTop(tx, new TopBattle(room.Mode.Key, recorded.AccountId, opposite.AccountId, recordedResult,
            recordedPayout.TrophiesWon - recordedPayout.TrophiesLost, (int)Math.Round(recorded.Kept!.GameSeconds * 1000), recorded.Kept.Record!),
            options.TopBattlesKept);
    }

    /// <summary>
    /// A stage claim that was answered (paid, or a loss) keeps its line when its record played to its end as that
    /// claim's battle: a paid win proved it; a loss shows a loss in the replay too.
    /// </summary>
    public static void KeepStage(StoreTransaction tx, long accountId, StageReward reward, BattleVerdict verdict, byte[] record, GameServerOptions options)
    {
        if (reward.Refused != null || !verdict.Ok || record.Length == 0 || verdict.Mode != BattleRecordCodec.StageMode)
            return;
        bool won = reward.Result > 0;
        if (won != (verdict.Stars > 0))
            return;
        BattleHistory.Keep(tx, accountId, new KeptBattle(BattleRecordCodec.StageMode, "", verdict.Stage, "", 0,
            won ? BattleResult.Win : BattleResult.Loss, won ? verdict.Stars : 0, 0, (int)Math.Round(verdict.GameSeconds * 1000), record),
            options.BattleHistoryKept);
    }
}
