/*
 * Writes and reads rows of the admin_audit table through a transaction that the caller already
 * holds. Append is run next to the change it describes, in the same StoreTransaction, so the row
 * stands or falls with that change. Page reads the rows back in steps by id.
 */
using Vantorel.Server.Storage;

namespace Vantorel.Server.Admin;

public sealed record AuditEntry(long Id, long AtMs, string Admin, string Action, long? AccountId, string Detail, string Reason);

/// <summary>The record of every change made through the console: who, what, to whom, when and why. Append-only.</summary>
public static class AdminAudit
{
    public const int PageSize = 50;

    /// <summary>
    /// The time comes from the transaction, not from the caller. A null accountId marks an action
    /// that concerns no single account, and the new row's id is returned.
    /// </summary>
    public static long Append(StoreTransaction tx, string admin, string action, long? accountId, string detail, string reason) =>
        Convert.ToInt64(tx.Scalar(
            "INSERT INTO admin_audit (at_ms, admin, action, account_id, detail, reason) VALUES (@t, @by, @what, @a, @d, @why) RETURNING id",
            ("@t", tx.NowMs), ("@by", admin), ("@what", action), ("@a", accountId), ("@d", detail), ("@why", reason)));

    /// <summary>Newest first, older than <paramref name="beforeId"/>; one account's only when given.</summary>
    public static List<AuditEntry> Page(StoreTransaction tx, long beforeId, long? accountId, int count = PageSize)
    {
        var entries = new List<AuditEntry>();
        // The bound is exclusive, so the last id shown is the next beforeId: with ids 1 to 120,
        // beforeId 121 gives 120 to 71, then 71 gives 70 to 21.
        using var reader = accountId is long id
            ? tx.Query("SELECT id, at_ms, admin, action, account_id, detail, reason FROM admin_audit WHERE account_id = @a AND id < @b ORDER BY id DESC LIMIT @n",
                ("@a", id), ("@b", beforeId), ("@n", count))
            : tx.Query("SELECT id, at_ms, admin, action, account_id, detail, reason FROM admin_audit WHERE id < @b ORDER BY id DESC LIMIT @n",
                ("@b", beforeId), ("@n", count));
        while (reader.Read())
            entries.Add(new AuditEntry(reader.GetInt64(0), reader.GetInt64(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetInt64(4), reader.GetString(5), reader.GetString(6)));
        return entries;
    }
}
