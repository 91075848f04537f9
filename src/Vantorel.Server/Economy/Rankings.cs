using Vantorel.Server.Storage;

namespace Vantorel.Server.Economy;

/// <summary>One line of a ranking.</summary>
public sealed record Ranker(string Nickname, int Country, long Points);

/// <summary>Ranking lists read from the store.</summary>
public static class Rankings
{
    public const int TopCount = 3;

    /// <summary>The world's best by trophies, ties to the older account; blocked accounts are not shown.</summary>
    public static List<Ranker> WorldTop(StoreTransaction tx, int count = TopCount)
    {
        var top = new List<Ranker>(count);
        using var command = tx.Command(
            "SELECT nickname, country, trophies FROM accounts WHERE blocked = 0 ORDER BY trophies DESC, id LIMIT @n", ("@n", count));
        using var reader = command.ExecuteReader();
        while (reader.Read())
            top.Add(new Ranker(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2)));
        return top;
    }
}
