using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>
/// How many accounts hold each score of a ranking board. Kept in the same transaction as every change of a
/// ranked score, so a player's place is the sum of the accounts above their score, read from a few hundred
/// rows however many accounts there are. Equal scores share a place.
/// </summary>
public static class RankingCounts
{
    public const string Trophies = "trophies";
    public const string Stage = "stage";

    public static string Week(int weekKey) => "week:" + weekKey.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The board a balance is ranked on, or null.</summary>
    public static string? BoardOf(Balance balance) => balance switch
    {
        Balance.Trophies => Trophies,
        Balance.Stage => Stage,
        _ => null,
    };

    /// <summary>A new account enters the trophy and stage boards at its starting scores, in one statement.</summary>
    public static void Enter(StoreTransaction tx, long trophies, long stage) =>
        tx.Execute(
            """
            INSERT INTO ranking_counts (board, score, accounts) VALUES (@tb, @t, 1), (@sb, @s, 1)
            ON CONFLICT (board, score) DO UPDATE SET accounts = ranking_counts.accounts + excluded.accounts
            """,
            ("@tb", Trophies), ("@t", trophies), ("@sb", Stage), ("@s", stage));

    /// <summary>One account's score moved on a board; a null <paramref name="from"/> enters the board.</summary>
    public static void Move(StoreTransaction tx, string board, long? from, long to)
    {
        if (from == to)
            return;
        if (from is { } old)
            Add(tx, board, old, -1);
        Add(tx, board, to, 1);
    }

    /// <summary>Accounts with a higher score than <paramref name="score"/>.</summary>
    public static long Above(StoreTransaction tx, string board, long score) =>
        Convert.ToInt64(tx.Scalar("SELECT COALESCE(SUM(accounts), 0) FROM ranking_counts WHERE board = @b AND score > @s",
            ("@b", board), ("@s", score)));

    /// <summary>Counts every board again from the accounts, for stores filled by other means than the rules.</summary>
    public static void Rebuild(StoreTransaction tx)
    {
        tx.Execute("DELETE FROM ranking_counts");
        tx.Execute("INSERT INTO ranking_counts (board, score, accounts) SELECT 'trophies', trophies, COUNT(*) FROM accounts GROUP BY trophies");
        tx.Execute("INSERT INTO ranking_counts (board, score, accounts) SELECT 'stage', stage, COUNT(*) FROM accounts GROUP BY stage");
        tx.Execute(
            """
            INSERT INTO ranking_counts (board, score, accounts)
            SELECT 'week:' || CAST(week AS TEXT), points, COUNT(*) FROM weekly_points GROUP BY week, points
            """);
    }

    private static void Add(StoreTransaction tx, string board, long score, int accounts) =>
        tx.Execute(
            """
            INSERT INTO ranking_counts (board, score, accounts) VALUES (@b, @s, @n)
            ON CONFLICT (board, score) DO UPDATE SET accounts = ranking_counts.accounts + excluded.accounts
            """,
            ("@b", board), ("@s", score), ("@n", accounts));
}
