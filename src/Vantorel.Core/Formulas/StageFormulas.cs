namespace Vantorel.Core.Formulas;

/// <summary>A stage's price of new enemies and the bonus its stars add to the reward.</summary>
public static class StageFormulas
{
    /// <summary>Rubies a new enemy line-up costs on the stage screen.</summary>
    public const int EnemyChangeRubies = 5;

    /// <summary>Percent added to coins and experience by the stars: 2 stars +20 %, 3 stars +50 %.</summary>
    public static int StarBonusPercent(int iStars) => iStars switch
    {
        >= 3 => 50,
        2 => 20,
        _ => 0,
    };

    /// <summary>The base scaled by the star bonus, rounded down.</summary>
    public static int WithStarBonus(int iAmount, int iStars) => (int)((long)iAmount * (100 + StarBonusPercent(iStars)) / 100);
}
