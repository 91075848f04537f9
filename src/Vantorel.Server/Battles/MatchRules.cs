namespace Vantorel.Server.Battles;

/// <summary>Who plays whom: players of one battle mode are paired by trophies within a window that widens with
/// every try of the waiting player; whoever is still alone at the third try plays the computer.</summary>
public static class MatchRules
{
    public const int BaseWindow = Vantorel.Core.Formulas.MatchFormulas.BaseWindow;
    public const int WindowStep = Vantorel.Core.Formulas.MatchFormulas.WindowStep;

    /// <summary>Try counts run 0, 1, 2 …: the third try is count 2.</summary>
    public const int ComputerAtTry = 2;

    /// <summary>How far apart in trophies two players may be when one of them is at <paramref name="tryCount"/>.</summary>
    public static int TrophyWindow(int tryCount) => Vantorel.Core.Formulas.MatchFormulas.TrophyWindow(tryCount);

    public static bool PlaysComputer(int tryCount) => tryCount >= ComputerAtTry;

    /// <summary>
    /// The waiting entry to pair <paramref name="joiner"/> with: among those within the wider of the two windows, a
    /// player whose last room the other player cancelled first, then the closest in trophies, the longest waiting
    /// first on a tie; null when none fits.
    /// </summary>
    public static MatchEntry? FindPartner(MatchEntry joiner, IEnumerable<MatchEntry> waiting)
    {
        MatchEntry? best = null;
        foreach (var other in waiting)
        {
            if (other.AccountId == joiner.AccountId)
                continue;
            int gap = Math.Abs(other.Trophies - joiner.Trophies);
            if (gap > Math.Max(TrophyWindow(joiner.TryCount), TrophyWindow(other.TryCount)))
                continue;
            if (best == null || (other.Front && !best.Front))
            {
                best = other;
                continue;
            }
            if (other.Front != best.Front)
                continue;
            int bestGap = Math.Abs(best.Trophies - joiner.Trophies);
            if (gap < bestGap || (gap == bestGap && other.SinceMs < best.SinceMs))
                best = other;
        }
        return best;
    }
}

/// <summary>One player waiting in a battle mode's queue, with the deck it chose for the battle.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchEntry([property: Id(0)] long AccountId, [property: Id(1)] int Trophies, [property: Id(2)] int TryCount,
    [property: Id(3)] long SinceMs, [property: Id(4)] int Deck = 0, [property: Id(5)] bool Front = false);
