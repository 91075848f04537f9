namespace Vantorel.Server.Battles;

/// <summary>Trophies won and lost, sized by the trophy difference: beating a stronger player pays more, losing to
/// a weaker one costs more.</summary>
public static class BattleRewards
{
    public const int BaseWin = 20;
    public const int BaseLoss = 15;
    public const int DifferencePerTrophy = 20;

    /// <summary>Trophies the winner gains: 20 ± one per 20 trophies the loser has more (fewer), within 5..40.</summary>
    public static int TrophiesWon(int winnerTrophies, int loserTrophies) =>
        Math.Clamp(BaseWin + (loserTrophies - winnerTrophies) / DifferencePerTrophy, 5, 40);

    /// <summary>Trophies the loser drops: 15 ± one per 20 trophies the loser has more (fewer), within 3..30, never
    /// below zero trophies.</summary>
    public static int TrophiesLost(int winnerTrophies, int loserTrophies) =>
        Math.Min(Math.Max(loserTrophies, 0), Math.Clamp(BaseLoss + (loserTrophies - winnerTrophies) / DifferencePerTrophy, 3, 30));
}
