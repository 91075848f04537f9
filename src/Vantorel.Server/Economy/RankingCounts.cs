using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>
/// How many accounts hold each score of a ranking board. Kept in the same transaction as every change of a
/// ranked score, so a player's place is the sum of the accounts above their score, read from a few hundred
/// rows however many accounts there are. Equal scores share a place.
/// Every new account enters at the bottom scores (no trophies, the first stage), so those rows would take a lock
/// from every sign-up of the cluster until its commit: they are spread over <see cref="Shards"/> rows by account.
/// A place sums the scores above a player's own, so it never reads them; every other score has shard 0 alone.
/// </summary>
public static class RankingCounts
{
    public const string Trophies = "trophies";
    public const string Stage = "stage";

    /// <summary>Rows each bottom score is spread over.</summary>
    public const int Shards = 64;

    /// <summary>Scores up to this one are sharded: where accounts enter the trophy and stage boards.</summary>
    public const long ShardedUpTo = 1;

    public static long ShardOf(long accountId, long score) => score <= ShardedUpTo ? accountId % Shards : 0;

    public static string Week(int weekKey) => "week:" + weekKey.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The board a balance is ranked on, or null.</summary>
    public static string? BoardOf(Balance balance) => balance switch
    {
        Balance.Trophies => Trophies,
        Balance.Stage => Stage,
        _ => null,
    };

    /// <summary>A new account enters the trophy and stage boards at its starting scores, in one statement.</summary>
    public static void Enter(StoreTransaction tx, long accountId, long trophies, long stage) =>
        tx.Execute(
            """
            INSERT INTO ranking_counts (board, score, shard, accounts) VALUES (@tb, @t, @ts, 1), (@sb, @s, @ss, 1)
            ON CONFLICT (board, score, shard) DO UPDATE SET accounts = ranking_counts.accounts + excluded.accounts
            """,
            ("@tb", Trophies), ("@t", trophies), ("@ts", ShardOf(accountId, trophies)),
            ("@sb", Stage), ("@s", stage), ("@ss", ShardOf(accountId, stage)));

    /// <summary>One account's score moved on a board; a null <paramref name="from"/> enters the board.</summary>
    public static void Move(StoreTransaction tx, long accountId, string board, long? from, long to)
    {
        if (from == to)
            return;
        if (from is { } old)
            Add(tx, board, old, ShardOf(accountId, old), -1);
        Add(tx, board, to, ShardOf(accountId, to), 1);
    }

    /// <summary>Accounts with a higher score than <paramref name="score"/>.</summary>
    public static long Above(StoreTransaction tx, string board, long score) =>
        Convert.ToInt64(tx.Scalar("SELECT COALESCE(SUM(accounts), 0) FROM ranking_counts WHERE board = @b AND score > @s",
            ("@b", board), ("@s", score)));

    /// <summary>Counts every board again from the accounts, for stores filled by other means than the rules.</summary>
    public static void Rebuild(StoreTransaction tx)
    {
        tx.Execute("DELETE FROM ranking_counts");
        tx.Execute(RebuildSql);
    }

    /// <summary>Fills an empty ranking_counts from the accounts and weekly points.</summary>
    private static readonly string RebuildSql =
        $"""
        INSERT INTO ranking_counts (board, score, shard, accounts)
            SELECT 'trophies', trophies, {ShardSql("trophies", "id")} AS shard, COUNT(*) FROM accounts GROUP BY trophies, shard;
        INSERT INTO ranking_counts (board, score, shard, accounts)
            SELECT 'stage', stage, {ShardSql("stage", "id")} AS shard, COUNT(*) FROM accounts GROUP BY stage, shard;
        INSERT INTO ranking_counts (board, score, shard, accounts)
            SELECT 'week:' || CAST(week AS TEXT), points, {ShardSql("points", "account_id")} AS shard, COUNT(*)
            FROM weekly_points GROUP BY week, points, shard;
        """;

    /// <summary><see cref="ShardOf"/> in SQL, over a score column and an account id column.</summary>
    private static string ShardSql(string score, string id) => $"CASE WHEN {score} <= {ShardedUpTo} THEN {id} % {Shards} ELSE 0 END";

    private static void Add(StoreTransaction tx, string board, long score, long shard, int accounts) =>
        tx.Execute(
            """
            INSERT INTO ranking_counts (board, score, shard, accounts) VALUES (@b, @s, @h, @n)
            ON CONFLICT (board, score, shard) DO UPDATE SET accounts = ranking_counts.accounts + excluded.accounts
            """,
            ("@b", board), ("@s", score), ("@h", shard), ("@n", accounts));
}
