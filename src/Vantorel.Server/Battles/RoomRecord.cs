using Vantorel.Server.Storage;

namespace Vantorel.Server.Battles;

/// <summary>One seat of a started battle as the store keeps it, with its payout once settled.</summary>
internal sealed record SeatRecord(long AccountId, int Slot, int ModeNum, int Trophies, long StartedMs,
    long? SettledMs, int WinnerSlot, BattlePayout? Payout);

/// <summary>
/// A started battle's seats in the store. A room lives in one node's memory; when that node dies the next call
/// rebuilds it from these rows on a live node, and a seat's payout is written with its settled mark, so a rebuilt
/// room pays nobody twice.
/// </summary>
internal static class RoomRecord
{
    public static void Start(StoreTransaction tx, long roomId, BattleRoom room)
    {
        tx.Execute("DELETE FROM battle_seats WHERE room_id = @r", ("@r", roomId));
        tx.InsertRows("battle_seats", ["room_id", "slot", "account_id", "mode", "trophies", "started_ms"],
            [.. room.Players.Select(p => new object?[] { roomId, p.Slot, p.AccountId, room.Mode.Num, p.Trophies, room.StartedMs })]);
    }

    /// <summary>Marks the seat paid, in the transaction that pays it.</summary>
    public static void Settle(StoreTransaction tx, long roomId, int slot, int winnerSlot, BattlePayout payout) =>
        tx.Execute("""
            UPDATE battle_seats SET settled_ms = @t, winner_slot = @w, coins = @c, exp = @e, perfect = @p, reward_box = @b,
                trophies_won = @tw, trophies_lost = @tl
            WHERE room_id = @r AND slot = @s
            """,
            ("@t", tx.NowMs), ("@w", winnerSlot), ("@c", payout.Coins), ("@e", payout.Exp), ("@p", payout.Perfect), ("@b", payout.RewardBox),
            ("@tw", payout.TrophiesWon), ("@tl", payout.TrophiesLost), ("@r", roomId), ("@s", slot));

    public static List<SeatRecord> Load(StoreTransaction tx, long roomId)
    {
        var seats = new List<SeatRecord>();
        using var command = tx.Command("""
            SELECT account_id, slot, mode, trophies, started_ms, settled_ms, winner_slot, coins, exp, perfect, reward_box,
                   trophies_won, trophies_lost
            FROM battle_seats WHERE room_id = @r ORDER BY slot
            """, ("@r", roomId));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            int Int(int i) => checked((int)reader.GetInt64(i));
            bool settled = !reader.IsDBNull(5);
            seats.Add(new SeatRecord(reader.GetInt64(0), Int(1), Int(2), Int(3), reader.GetInt64(4),
                settled ? reader.GetInt64(5) : null, settled ? Int(6) : Settlement.Draw,
                settled ? new BattlePayout(Int(7), Int(8), Int(9), reader.GetString(10), Int(11), Int(12)) : null));
        }
        return seats;
    }

    /// <summary>The latest battle the account has a seat in that is still kept, or 0.</summary>
    public static long LatestRoomOf(StoreTransaction tx, long accountId) =>
        tx.Scalar("SELECT room_id FROM battle_seats WHERE account_id = @a ORDER BY started_ms DESC LIMIT 1", ("@a", accountId)) is { } id and not DBNull
            ? Convert.ToInt64(id)
            : 0;

    public static void Forget(StoreTransaction tx, long roomId) => tx.Execute("DELETE FROM battle_seats WHERE room_id = @r", ("@r", roomId));
}
