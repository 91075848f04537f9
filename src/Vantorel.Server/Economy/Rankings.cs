using Vantorel.Core.Tables;
using Vantorel.Server.Storage;
using Vantorel.Core.Formulas;

namespace Vantorel.Server.Economy;

/// <summary>One line of a ranking.</summary>
public sealed record Ranker(string Nickname, int Country, long Points);

/// <summary>A page of a ranking and the asking player's own place (counted from 0, −1 when unranked) and score.</summary>
public sealed record RankingPage(int From, IReadOnlyList<Ranker> Rankers, int OwnRank, long OwnScore);

/// <summary>Last week's result of a player: the place (from 0, −1 when the player had no points) and the rubies it paid now.</summary>
public sealed record WeeklyResult(int Week, int Rank, long Points, int Rubies);

/// <summary>
/// Rankings read from the store through their indexes: the world by trophies, the week by weekly points,
/// stages by stage number. Pages list equal scores older account first and start at their key (score, id),
/// found from the kept counts; a player's own place is the number of accounts above their score
/// (<see cref="RankingCounts"/>), so equal scores share a place.
/// Blocked accounts are not shown but keep their place, so pages and places stay on the indexes alone.
/// </summary>
public static class Rankings
{
    public const int TopCount = 3;
    public const int PageSize = 50;
    public const string WeeklyRewardReason = "weekly_rank";

    /// <summary>The world's best by trophies.</summary>
    public static List<Ranker> WorldTop(StoreTransaction tx, int count = TopCount) => Read(tx,
        "SELECT nickname, country, trophies FROM accounts WHERE blocked = 0 ORDER BY trophies DESC, id LIMIT @n OFFSET 0", ("@n", count));

    /// <summary>
    /// A page by trophies (<paramref name="byStage"/> false) or stage number. <paramref name="from"/> is the
    /// first place wanted as the list numbers it, 1 for the top; 0 and below also start at the top.
    /// </summary>
    public static RankingPage AccountPage(StoreTransaction tx, long accountId, bool byStage, int from)
    {
        from = Math.Max(from, 1);
        string column = byStage ? "stage" : "trophies";
        string board = byStage ? RankingCounts.Stage : RankingCounts.Trophies;
        // paged by key: the kept counts give the score at the page's first place, the index does the rest
        var rankers = ScoreAt(tx, board, from - 1) is not { } key
            ? []
            : Read(tx,
                $"""
                SELECT a.nickname, a.country, a.{column}
                FROM (SELECT id FROM (
                        SELECT id, s FROM (SELECT id, {column} AS s FROM accounts WHERE {column} = @s ORDER BY id LIMIT @n OFFSET @k) same
                        UNION ALL
                        SELECT id, s FROM (SELECT id, {column} AS s FROM accounts WHERE {column} < @s ORDER BY {column} DESC, id LIMIT @n) lower
                      ) u ORDER BY s DESC, id LIMIT @n) page
                JOIN accounts a ON a.id = page.id
                WHERE a.blocked = 0 ORDER BY a.{column} DESC, a.id
                """,
                ("@n", PageSize), ("@s", key.Score), ("@k", key.Skip));
        long own = Convert.ToInt64(tx.Scalar($"SELECT {column} FROM accounts WHERE id = @a", ("@a", accountId)) ?? 0L);
        long ahead = RankingCounts.Above(tx, board, own);
        return new RankingPage(from, rankers, (int)ahead, own);
    }

    /// <summary>A page of this week's points; a player without points this week is unranked.</summary>
    public static RankingPage WeeklyPage(StoreTransaction tx, long accountId, int week, int from)
    {
        from = Math.Max(from, 1);
        var rankers = ScoreAt(tx, RankingCounts.Week(week), from - 1) is not { } key
            ? []
            : Read(tx,
                """
                SELECT a.nickname, a.country, page.points
                FROM (SELECT account_id, points FROM (
                        SELECT account_id, points FROM (SELECT account_id, points FROM weekly_points
                            WHERE week = @w AND points = @s ORDER BY account_id LIMIT @n OFFSET @k) same
                        UNION ALL
                        SELECT account_id, points FROM (SELECT account_id, points FROM weekly_points
                            WHERE week = @w AND points < @s ORDER BY points DESC, account_id LIMIT @n) lower
                      ) u ORDER BY points DESC, account_id LIMIT @n) page
                JOIN accounts a ON a.id = page.account_id
                WHERE a.blocked = 0 ORDER BY page.points DESC, page.account_id
                """,
                ("@w", week), ("@n", PageSize), ("@s", key.Score), ("@k", key.Skip));
        var (rank, points) = WeeklyPlace(tx, accountId, week);
        return new RankingPage(from, rankers, rank, points);
    }

    /// <summary>
    /// The score held at the place after <paramref name="before"/> accounts, and how many of that score come
    /// before it, from the kept counts (a few hundred rows however many accounts): a deep page then starts at its
    /// key instead of counting its way down the index. Null past the last place.
    /// </summary>
    private static (long Score, long Skip)? ScoreAt(StoreTransaction tx, string board, long before)
    {
        long seen = 0;
        using var command = tx.Command(
            "SELECT score, SUM(accounts) FROM ranking_counts WHERE board = @b GROUP BY score HAVING SUM(accounts) > 0 ORDER BY score DESC",
            ("@b", board));
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            long score = reader.GetInt64(0), accounts = reader.GetInt64(1);
            if (seen + accounts > before)
                return (score, before - seen);
            seen += accounts;
        }
        return null;
    }

    /// <summary>Adds battle points to the account's week.</summary>
    public static void AddWeeklyPoints(StoreTransaction tx, long accountId, int week, int points)
    {
        if (points <= 0)
            return;
        object? before = tx.Scalar("SELECT points FROM weekly_points WHERE account_id = @a AND week = @w", ("@a", accountId), ("@w", week));
        long after = Convert.ToInt64(tx.Scalar(
            """
            INSERT INTO weekly_points (account_id, week, points) VALUES (@a, @w, @p)
            ON CONFLICT (account_id, week) DO UPDATE SET points = weekly_points.points + excluded.points
            RETURNING points
            """,
            ("@a", accountId), ("@w", week), ("@p", points)));
        RankingCounts.Move(tx, accountId, RankingCounts.Week(week), before is null or DBNull ? null : Convert.ToInt64(before), after);
    }

    /// <summary>
    /// The finished week's result of the account. The first time it is asked for, the place is kept and its
    /// rubies from the rank reward table are paid; later answers repeat it without paying again.
    /// </summary>
    public static WeeklyResult LastWeek(StoreTransaction tx, GameTables tables, long accountId, int finishedWeek, int currentWeekNumber)
    {
        using (var command = tx.Command("SELECT rank, points FROM weekly_results WHERE week = @w AND account_id = @a", ("@w", finishedWeek), ("@a", accountId)))
        using (var reader = command.ExecuteReader())
            if (reader.Read())
                return new WeeklyResult(currentWeekNumber, reader.GetInt32(0), reader.GetInt64(1), 0);

        var (rank, points) = WeeklyPlace(tx, accountId, finishedWeek);
        if (rank < 0)
            return new WeeklyResult(currentWeekNumber, -1, 0, 0);
        int rubies = RankFormulas.RewardRubies(tables, rank + 1);
        tx.Execute("INSERT INTO weekly_results (week, account_id, rank, points, claimed_ms) VALUES (@w, @a, @r, @p, @t)",
            ("@w", finishedWeek), ("@a", accountId), ("@r", rank), ("@p", points), ("@t", tx.NowMs));
        if (rubies > 0)
            Wallet.Add(tx, accountId, WeeklyRewardReason, Balance.BonusRubies, rubies);
        return new WeeklyResult(currentWeekNumber, rank, points, rubies);
    }


    private static (int Rank, long Points) WeeklyPlace(StoreTransaction tx, long accountId, int week)
    {
        object? own = tx.Scalar("SELECT points FROM weekly_points WHERE account_id = @a AND week = @w", ("@a", accountId), ("@w", week));
        if (own == null)
            return (-1, 0);
        long points = Convert.ToInt64(own);
        if (points <= 0)
            return (-1, 0);
        return ((int)RankingCounts.Above(tx, RankingCounts.Week(week), points), points);
    }

    private static List<Ranker> Read(StoreTransaction tx, string sql, params (string, object?)[] parameters)
    {
        var rankers = new List<Ranker>();
        using var command = tx.Command(sql, parameters);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rankers.Add(new Ranker(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2)));
        return rankers;
    }
}
