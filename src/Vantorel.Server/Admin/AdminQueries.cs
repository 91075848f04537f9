/*
 * Runs the console's read-only queries on accounts, bans, the ledger and battles, and copies the
 * results into plain records. Each method works in the caller's transaction and reads its columns
 * by position, so a SELECT list and its reader calls must change together. Search shares its
 * column list and row mapping through AccountColumns and Rows; the other queries carry their own.
 */
using Vantorel.Server.Storage;

namespace Vantorel.Server.Admin;

/// <summary>
/// Rubies is the sum of the bonus and real balances. BanUntilMs is 0 when the account has no row in
/// bans, and may lie in the past when it has one.
/// </summary>
public sealed record AccountRow(long Id, string Nickname, int Grade, int Trophies, long Coins, long Rubies, int Stage, long LastLoginMs, long BanUntilMs);

public sealed record LedgerRow(long Id, long AtMs, string Reason, string Item, long Delta, long Balance, string RequestId);

/// <summary>
/// The nullable fields stay null where the seat's row holds no value, so a missing result can be
/// told from a result of 0.
/// </summary>
public sealed record BattleRow(long RoomId, int Slot, int Mode, long StartedMs, long? SettledMs, int? WinnerSlot, long? Coins, long? TrophiesWon, long? TrophiesLost);

public sealed record AccountTimes(long CreatedMs, long LastLoginMs, long BanUntilMs, string BanReason, string BanAdmin);

/// <summary>What the console's pages read from the store, newest first and paged by key where lists grow.</summary>
public static class AdminQueries
{
    public const int SearchLimit = 50;
    public const int LedgerPageSize = 50;

    /// <summary>
    /// The order must match the reads in Rows, and the query using it must name accounts a and bans
    /// b.
    /// </summary>
    private const string AccountColumns =
        "a.id, a.nickname, a.grade, a.trophies, a.coins, a.bonus_rubies + a.real_rubies, a.stage, a.last_login_ms, COALESCE(b.until_ms, 0)";

    /// <summary>By player id ("123" or "#123") or by the start of a nickname, case aside.</summary>
    public static List<AccountRow> Search(StoreTransaction tx, string query)
    {
        // Blank input returns no rows; without that check the prefix search would start from an
        // empty string and list accounts at large.
        query = query.Trim();
        var rows = new List<AccountRow>();
        if (query.Length == 0)
            return rows;
        // "#123" and "123" both search for id 123 and for nicknames, but the nickname search keeps
        // the "#". The id match comes first, and the filter on the second search drops it if its
        // nickname matches too, so at most 51 rows come back.
        string digits = query.TrimStart('#');
        // NumberStyles.None accepts digits only, so "-5" or "1,000" is not taken for an id. A
        // number too large for a long also fails to parse and is searched as a nickname alone.
        if (long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long id))
            rows.AddRange(Rows(tx, $"SELECT {AccountColumns} FROM accounts a LEFT JOIN bans b ON b.account_id = a.id WHERE a.id = @id", ("@id", id)));
        // a range on the case-blind nickname key finds a prefix on both stores (no LIKE, which the case-blind
        // collation of one of them refuses)
        rows.AddRange(Rows(tx,
            $"SELECT {AccountColumns} FROM accounts a LEFT JOIN bans b ON b.account_id = a.id WHERE a.nickname >= @p AND a.nickname < @q ORDER BY a.nickname LIMIT @n",
            ("@p", query), ("@q", query + "\uFFFF"), ("@n", SearchLimit)).Where(r => rows.All(seen => seen.Id != r.Id)));
        return rows;
    }

    /// <summary>
    /// Reads everything into a list and closes the reader before returning, so Search can run its
    /// second query on the same transaction.
    /// </summary>
    private static IEnumerable<AccountRow> Rows(StoreTransaction tx, string sql, params (string, object?)[] parameters)
    {
        var rows = new List<AccountRow>();
        using var reader = tx.Query(sql, parameters);
        while (reader.Read())
            rows.Add(new AccountRow(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), reader.GetInt64(4),
                reader.GetInt64(5), reader.GetInt32(6), reader.GetInt64(7), reader.GetInt64(8)));
        return rows;
    }

    public static AccountTimes? Times(StoreTransaction tx, long accountId)
    {
        // The left join keeps accounts that have no ban, with 0 and empty texts in the ban fields.
        // Null is returned only when the account itself is not found.
        using var reader = tx.Query(
            """
            SELECT a.created_ms, a.last_login_ms, COALESCE(b.until_ms, 0), COALESCE(b.reason, ''), COALESCE(b.admin, '')
            FROM accounts a LEFT JOIN bans b ON b.account_id = a.id WHERE a.id = @a
            """, ("@a", accountId));
        return reader.Read() ? new AccountTimes(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3), reader.GetString(4)) : null;
    }

    /// <summary>Newest first, rows older than <paramref name="beforeId"/> (the index on account and id serves any depth).</summary>
    public static List<LedgerRow> Ledger(StoreTransaction tx, long accountId, long beforeId, int count = LedgerPageSize)
    {
        // The bound is exclusive: passing the id of the last row shown as beforeId continues with
        // the next older one, and rows added meanwhile do not shift the page.
        var rows = new List<LedgerRow>();
        using var reader = tx.Query(
            "SELECT id, at_ms, reason, item, delta, balance, request_id FROM ledger WHERE account_id = @a AND id < @b ORDER BY id DESC LIMIT @n",
            ("@a", accountId), ("@b", beforeId), ("@n", count));
        while (reader.Read())
            rows.Add(new LedgerRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4),
                reader.GetInt64(5), reader.GetString(6)));
        return rows;
    }

    public static List<BattleRow> Battles(StoreTransaction tx, long accountId, int count = 30)
    {
        var rows = new List<BattleRow>();
        // Ordered by start time and without a key to continue from, so this gives just the latest
        // count battles.
        using var reader = tx.Query(
            """
            SELECT room_id, slot, mode, started_ms, settled_ms, winner_slot, coins, trophies_won, trophies_lost
            FROM battle_seats WHERE account_id = @a ORDER BY started_ms DESC LIMIT @n
            """, ("@a", accountId), ("@n", count));
        // Keeps a database null as null, where GetInt64 alone would fail. The cast to int? for the
        // winner's slot passes null through as well.
        static long? Maybe(System.Data.Common.DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
        while (reader.Read())
            rows.Add(new BattleRow(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt64(3), Maybe(reader, 4),
                (int?)Maybe(reader, 5), Maybe(reader, 6), Maybe(reader, 7), Maybe(reader, 8)));
        return rows;
    }

    /// <summary>
    /// Ban rows remain counted only while their end lies ahead: at nowMs 1000 a ban until 1000 is
    /// already over, one until 1001 is not.
    /// </summary>
    public static (long Accounts, long Banned) Counts(StoreTransaction tx, long nowMs) =>
        (Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM accounts")),
         Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM bans WHERE until_ms > @t", ("@t", nowMs))));
}
