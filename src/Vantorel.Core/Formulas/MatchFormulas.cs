namespace Vantorel.Core.Formulas;

/// <summary>Who may meet whom in a battle mode: players are paired by trophies within a window that widens with every
/// try of the waiting player. The server pairs by it; the waiting screen says the range it searches.</summary>
public static class MatchFormulas
{
    public const int BaseWindow = 100;
    public const int WindowStep = 150;

    /// <summary>How far apart in trophies two players may be when one of them is at <paramref name="tryCount"/>
    /// (counts run 0, 1, 2 …).</summary>
    public static int TrophyWindow(int tryCount) => BaseWindow + WindowStep * Math.Clamp(tryCount, 0, 10);

    /// <summary>The trophies an opponent may have for a player with <paramref name="trophies"/> at a try.</summary>
    public static (int Low, int High) TrophyRange(int trophies, int tryCount)
    {
        var window = TrophyWindow(tryCount);
        return (Math.Max(0, trophies - window), trophies + window);
    }
}
