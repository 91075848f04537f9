using Packet;
using Vantorel.Server.Storage;

namespace Vantorel.Server.Battles.History;

/// <summary>One battle to keep in an account's list: what the list shows, and its verified record (null: none came).</summary>
public sealed record KeptBattle(int Mode, string BattleMode, int Stage, string Opponent, int OpponentIcon, BattleResult Result,
    int Stars, int Trophies, int DurationMs, byte[]? Record);

/// <summary>One battle between two top players: the recorded player, its opponent, its result and change of trophies.</summary>
public sealed record TopBattle(string BattleMode, long AccountId, long OpponentId, BattleResult Result, int Trophies, int DurationMs,
    byte[] Record);

/// <summary>The recorded player's end of a kept battle; the numbers are the list's on the wire.</summary>
public enum BattleResult
{
    Win = 0,
    Loss = 1,
    Draw = 2,
}

/// <summary>
/// The battles the server keeps to be watched again: each account's last ones, and recent ones between two players
/// of the world's top. Plain functions over a store transaction; each add prunes its list in the same transaction,
/// so a list never holds more than its bound once a change commits. Nothing here runs at login: the lists are read
/// when a player opens them.
/// </summary>
public static class BattleHistory
{
    /// <summary>Bytes of a file per reply part: a packet holds at most 16 KB with its header and fields.</summary>
    public const int PartBytes = 12 * 1024;

    /// <summary>
    /// Adds a battle to the account's list and drops all but its <paramref name="keep"/> newest. The account's row is
    /// locked first (a write that changes nothing), so two battles of one account settling at once on PostgreSQL
    /// prune one after the other rather than both counting the same rows.
    /// </summary>
    public static long Keep(StoreTransaction tx, long accountId, KeptBattle battle, int keep)
    {
        tx.Execute("UPDATE accounts SET battle_count = battle_count WHERE id = @a", ("@a", accountId));
        long id = Convert.ToInt64(tx.Scalar("""
            INSERT INTO battle_history (account_id, played_ms, mode, battle_mode, stage, opponent, opponent_icon, result, stars,
                trophies, duration_ms, record)
            VALUES (@a, @t, @m, @bm, @s, @o, @oi, @r, @st, @tr, @d, @rec)
            RETURNING id
            """,
            ("@a", accountId), ("@t", tx.NowMs), ("@m", battle.Mode), ("@bm", battle.BattleMode), ("@s", battle.Stage), ("@o", battle.Opponent),
            ("@oi", battle.OpponentIcon), ("@r", (int)battle.Result), ("@st", battle.Stars), ("@tr", battle.Trophies),
            ("@d", battle.DurationMs), ("@rec", battle.Record)));
        tx.Execute("""
            DELETE FROM battle_history WHERE account_id = @a AND id < (
                SELECT MIN(id) FROM (SELECT id FROM battle_history WHERE account_id = @a ORDER BY id DESC LIMIT @n) newest)
            """, ("@a", accountId), ("@n", Math.Max(1, keep)));
        return id;
    }

    /// <summary>
    /// Whether the account holds one of the <paramref name="top"/> first places of the world ranking with
    /// <paramref name="trophies"/> (the ranking's order: trophies, then the older account first). Two bounded
    /// counts on the trophies index, never a scan of the accounts.
    /// </summary>
    public static bool InWorldTop(StoreTransaction tx, long accountId, int trophies, int top)
    {
        long ahead = Convert.ToInt64(tx.Scalar(
            "SELECT COUNT(*) FROM (SELECT 1 FROM accounts WHERE trophies > @t AND blocked = 0 AND id <> @a LIMIT @n) above",
            ("@t", trophies), ("@a", accountId), ("@n", top)));
        if (ahead >= top)
            return false;
        ahead += Convert.ToInt64(tx.Scalar(
            "SELECT COUNT(*) FROM (SELECT 1 FROM accounts WHERE trophies = @t AND blocked = 0 AND id < @a LIMIT @n) tied",
            ("@t", trophies), ("@a", accountId), ("@n", top)));
        return ahead < top;
    }

    /// <summary>Adds a battle between top players and drops all but the <paramref name="keep"/> newest of them.</summary>
    public static long KeepTop(StoreTransaction tx, TopBattle battle, int keep)
    {
        var (nick, icon) = Player(tx, battle.AccountId);
        var (opponent, opponentIcon) = Player(tx, battle.OpponentId);
        long id = Convert.ToInt64(tx.Scalar("""
            INSERT INTO top_battles (played_ms, battle_mode, account_id, nickname, icon, opponent_id, opponent, opponent_icon, result,
                trophies, duration_ms, record)
            VALUES (@t, @bm, @a, @n, @i, @oa, @o, @oi, @r, @tr, @d, @rec)
            RETURNING id
            """,
            ("@t", tx.NowMs), ("@bm", battle.BattleMode), ("@a", battle.AccountId), ("@n", nick), ("@i", icon), ("@oa", battle.OpponentId),
            ("@o", opponent), ("@oi", opponentIcon), ("@r", (int)battle.Result), ("@tr", battle.Trophies), ("@d", battle.DurationMs),
            ("@rec", battle.Record)));
        // every node's rooms add here: a battle settling beside this one may leave one row over the bound until the next add
        tx.Execute("DELETE FROM top_battles WHERE id < (SELECT MIN(id) FROM (SELECT id FROM top_battles ORDER BY id DESC LIMIT @n) newest)",
            ("@n", Math.Max(1, keep)));
        return id;
    }

    /// <summary>The nickname and icon an account shows now ("" and 0 for an account that is gone).</summary>
    public static (string Nickname, int Icon) Player(StoreTransaction tx, long accountId)
    {
        using var reader = tx.Query("SELECT nickname, user_icon FROM accounts WHERE id = @a", ("@a", accountId));
        return reader.Read() ? (reader.GetString(0), checked((int)reader.GetInt64(1))) : ("", 0);
    }

    /// <summary>The account's kept battles, newest first.</summary>
    public static List<tagBattleEntry> Mine(StoreTransaction tx, long accountId, int limit)
    {
        var entries = new List<tagBattleEntry>();
        using var reader = tx.Query("""
            SELECT id, played_ms, mode, battle_mode, stage, opponent, opponent_icon, result, stars, trophies, duration_ms,
                   COALESCE(length(record), 0)
            FROM battle_history WHERE account_id = @a ORDER BY id DESC LIMIT @n
            """, ("@a", accountId), ("@n", limit));
        while (reader.Read())
        {
            int Int(int i) => Convert.ToInt32(reader.GetValue(i));
            entries.Add(new tagBattleEntry
            {
                MBiId = reader.GetInt64(0), MBiPlayedMs = reader.GetInt64(1), MIMode = Int(2), MStBattleMode = reader.GetString(3), MIStage = Int(4),
                MStOpponent = reader.GetString(5), MIOpponentIcon = Int(6), MIResult = Int(7), MIStars = Int(8), MITrophies = Int(9),
                MIDurationMs = Int(10), MIBytes = Int(11),
            });
        }
        return entries;
    }

    /// <summary>The kept battles between top players, newest first.</summary>
    public static List<tagBattleEntry> Top(StoreTransaction tx, int limit)
    {
        var entries = new List<tagBattleEntry>();
        using var reader = tx.Query("""
            SELECT id, played_ms, battle_mode, nickname, icon, opponent, opponent_icon, result, trophies, duration_ms, length(record)
            FROM top_battles ORDER BY id DESC LIMIT @n
            """, ("@n", limit));
        while (reader.Read())
        {
            int Int(int i) => Convert.ToInt32(reader.GetValue(i));
            entries.Add(new tagBattleEntry
            {
                MBiId = reader.GetInt64(0), MBiPlayedMs = reader.GetInt64(1), MIMode = Core.Battles.BattleRecordCodec.BattleMode,
                MStBattleMode = reader.GetString(2), MStNick = reader.GetString(3), MIIcon = Int(4), MStOpponent = reader.GetString(5),
                MIOpponentIcon = Int(6), MIResult = Int(7), MITrophies = Int(8), MIDurationMs = Int(9), MIBytes = Int(10),
            });
        }
        return entries;
    }

    /// <summary>
    /// A kept battle's file: one of the account's own, or any top battle. Null when it is not kept (pruned, never
    /// there, another account's, or a battle that left no record).
    /// </summary>
    public static byte[]? File(StoreTransaction tx, eBattleList list, long accountId, long id)
    {
        using var reader = list == eBattleList.Top
            ? tx.Query("SELECT record FROM top_battles WHERE id = @i", ("@i", id))
            : tx.Query("SELECT record FROM battle_history WHERE id = @i AND account_id = @a", ("@i", id), ("@a", accountId));
        return reader.Read() && !reader.IsDBNull(0) ? (byte[])reader.GetValue(0) : null;
    }

    /// <summary>Parts a file of <paramref name="bytes"/> goes in.</summary>
    public static int Parts(int bytes) => Math.Max(1, (bytes + PartBytes - 1) / PartBytes);
}
