/*
 * Checks what accounts hold against a replay of their ledger rows, and the kept ranking counts
 * against a fresh count. Run walks the accounts in id order: ReadBatch loads one batch's stored
 * values and replays its ledger rows, Compare sets the two side by side, and the highest id read
 * becomes the lower bound of the next batch. Both sides are keyed by account id and then by ledger
 * item name, so the names given to columns, cards and skills must match those in the ledger rows.
 * RankingCountFaults runs once after the last batch. Only reads are made; differences come back as
 * findings.
 */
using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>One value where the store and its ledger disagree.</summary>
public sealed record AuditFinding(long AccountId, string Item, long Stored, long Ledger, string Detail)
{
    /// <summary>
    /// The two numbers are whatever pair the finding compared: for a ranking they are accounts kept
    /// and accounts counted.
    /// </summary>
    public override string ToString() => $"account #{AccountId} {Item}: stored {Stored}, ledger {Ledger}{(Detail.Length > 0 ? " (" + Detail + ")" : "")}";
}

/// <summary>What an audit went through and what it found.</summary>
public sealed record AuditReport(long Accounts, long LedgerRows, IReadOnlyList<AuditFinding> Findings)
{
    public bool Clean => Findings.Count == 0;

    /// <summary>The accounts with at least one finding.</summary>
    public IEnumerable<long> Differing => Findings.Select(f => f.AccountId).Distinct();
}

/// <summary>
/// Replays the ledger: every row's balance must be the one before it plus its delta, each item's last
/// balance must be what the account holds now, and no balance nor ledger row may stand below zero. Accounts are read in batches, one query at a time, so it
/// runs alike on every store and on any number of accounts.
/// </summary>
public static class LedgerAudit
{
    /// <summary>
    /// Limits accounts, not rows: a batch still loads the cards, skills and ledger rows of its
    /// accounts, however many there are.
    /// </summary>
    public const int BatchSize = 2000;

    /// <summary>
    /// Its order is shared by the column list and the reader loop in ReadBatch, which pairs them by
    /// position.
    /// </summary>
    private static readonly Balance[] AccountBalances = Enum.GetValues<Balance>();

    public static AuditReport Run(AccountStore store)
    {
        var findings = new List<AuditFinding>();
        // Starting after id 0 means only positive ids are read, which leaves 0 free to mark
        // ranking findings.
        long accounts = 0, rows = 0, after = 0;
        while (true)
        {
            var batch = store.Read(0, tx => ReadBatch(tx, after));
            if (batch.Stored.Count == 0)
                break;
            accounts += batch.Stored.Count;
            rows += batch.Rows;
            // An account without ledger rows gets an empty replay, so its nonzero values are still
            // reported.
            foreach (var (account, stored) in batch.Stored)
                Compare(account, stored, batch.Replayed.GetValueOrDefault(account) ?? [], findings);
            findings.AddRange(batch.ChainBreaks);
            after = batch.Stored.Keys.Max();
        }
        findings.AddRange(store.Read(0, RankingCountFaults));
        return new AuditReport(accounts, rows, findings);
    }

    /// <summary>Scores whose kept account count differs from a count of the accounts themselves (account 0: the board).</summary>
    private static List<AuditFinding> RankingCountFaults(StoreTransaction tx)
    {
        // Shards are summed away here, since one low score may be spread over several rows.
        var kept = new Dictionary<(string, long), long>();
        using (var command = tx.Command("SELECT board, score, SUM(accounts) FROM ranking_counts GROUP BY board, score"))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                kept[(reader.GetString(0), reader.GetInt64(1))] = reader.GetInt64(2);
        var counted = new Dictionary<(string, long), long>();
        // The board names must equal those RankingCounts writes, such as 'week:12' for week 12, or
        // each score would differ on both sides.
        using (var command = tx.Command(
            """
            SELECT 'trophies', trophies, COUNT(*) FROM accounts GROUP BY trophies
            UNION ALL SELECT 'stage', stage, COUNT(*) FROM accounts GROUP BY stage
            UNION ALL SELECT 'week:' || CAST(week AS TEXT), points, COUNT(*) FROM weekly_points GROUP BY week, points
            """))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                counted[(reader.GetString(0), reader.GetInt64(1))] = reader.GetInt64(2);
        var faults = new List<AuditFinding>();
        // The union catches scores known to one side only; the missing side reads as 0, so a kept
        // row that fell to 0 is no fault.
        foreach (var key in kept.Keys.Union(counted.Keys))
        {
            long have = kept.GetValueOrDefault(key), real = counted.GetValueOrDefault(key);
            if (have != real)
                faults.Add(new AuditFinding(0, $"ranking {key.Item1} score {key.Item2}", have, real, "accounts kept for the score, accounts counted"));
        }
        return faults;
    }

    /// <summary>
    /// A stored -5 against a replayed 0 gives two findings, one for the sign and one for the
    /// mismatch.
    /// </summary>
    private static void Compare(long account, Dictionary<string, long> stored, Dictionary<string, long> replayed, List<AuditFinding> findings)
    {
        foreach (var (item, value) in stored)
        {
            // An item with no ledger rows counts as 0, so a stored zero needs none.
            long ledger = replayed.GetValueOrDefault(item);
            // a balance below zero was spent twice, whether or not the ledger agrees with it
            if (value < 0)
                findings.Add(new AuditFinding(account, item, value, ledger, "below zero"));
            if (ledger != value)
                findings.Add(new AuditFinding(account, item, value, ledger, replayed.ContainsKey(item) ? "" : "no ledger rows"));
        }
        // Covers items the account has no row for, such as a card; a replay ending at 0 agrees
        // with that.
        foreach (var (item, ledger) in replayed)
            if (!stored.ContainsKey(item) && ledger != 0)
                findings.Add(new AuditFinding(account, item, 0, ledger, "not held"));
    }

    private sealed record Batch(Dictionary<long, Dictionary<string, long>> Stored, Dictionary<long, Dictionary<string, long>> Replayed,
        List<AuditFinding> ChainBreaks, long Rows);

    private static Batch ReadBatch(StoreTransaction tx, long after)
    {
        var stored = new Dictionary<long, Dictionary<string, long>>();
        string columns = string.Join(", ", AccountBalances.Select(b => b.Column()));
        // ORDER BY id is what lets LIMIT cut the batches without skipping accounts.
        using (var command = tx.Command($"SELECT id, {columns} FROM accounts WHERE id > @after ORDER BY id LIMIT @n", ("@after", after), ("@n", BatchSize)))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
            {
                var values = new Dictionary<string, long>();
                // Column 0 is the id, hence the shift by one.
                for (int i = 0; i < AccountBalances.Length; i++)
                    values[AccountBalances[i].LedgerItem()] = reader.GetInt64(i + 1);
                stored[reader.GetInt64(0)] = values;
            }
        if (stored.Count == 0)
            return new Batch(stored, [], [], 0);
        // Bounds the later queries to the same accounts: after 2000 with a highest id of 4100,
        // they read ids 2001 to 4100.
        long last = stored.Keys.Max();

        using (var command = tx.Command("SELECT account_id, unit_key, level, count FROM cards WHERE account_id > @after AND account_id <= @last",
            ("@after", after), ("@last", last)))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                if (stored.TryGetValue(reader.GetInt64(0), out var values))
                {
                    string unit = reader.GetString(1);
                    // One card row gives two ledger items, its level and its count.
                    values[LedgerItems.CardLevel(unit)] = reader.GetInt64(2);
                    values[LedgerItems.Card(unit)] = reader.GetInt64(3);
                }
        using (var command = tx.Command("SELECT account_id, num, level FROM skills WHERE account_id > @after AND account_id <= @last",
            ("@after", after), ("@last", last)))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
                if (stored.TryGetValue(reader.GetInt64(0), out var values))
                    values[LedgerItems.Skill(reader.GetInt32(1))] = reader.GetInt64(2);

        var replayed = new Dictionary<long, Dictionary<string, long>>();
        var breaks = new List<AuditFinding>();
        long rows = 0;
        // Rows must come in id order within an account, because each is checked against the
        // running sum of its item.
        using (var command = tx.Command(
            "SELECT id, account_id, item, delta, balance FROM ledger WHERE account_id > @after AND account_id <= @last ORDER BY account_id, id",
            ("@after", after), ("@last", last)))
        using (var reader = command.ExecuteReader())
            while (reader.Read())
            {
                rows++;
                long account = reader.GetInt64(1);
                string item = reader.GetString(2);
                long delta = reader.GetInt64(3), balance = reader.GetInt64(4);
                if (!replayed.TryGetValue(account, out var items))
                    replayed[account] = items = [];
                // An item's first row starts from 0, so an opening balance needs a delta of the
                // same size. After a sum of 100, a delta of -30 expects 70, and a recorded 75 is a
                // break.
                long expected = items.GetValueOrDefault(item) + delta;
                if (balance != expected)
                    breaks.Add(new AuditFinding(account, item, balance, expected, $"ledger row {reader.GetInt64(0)} does not follow from the one before"));
                // Only rows that lower the balance count here. The finding's ledger value is the
                // balance before the row: -5 after a delta of -20 shows 15.
                if (balance < 0 && delta < 0)
                    breaks.Add(new AuditFinding(account, item, balance, balance - delta, $"ledger row {reader.GetInt64(0)} took it below zero"));
                // Carries the sum of deltas rather than the recorded balance, so Compare measures
                // the account against the deltas alone.
                items[item] = expected;
            }
        return new Batch(stored, replayed, breaks, rows);
    }
}
