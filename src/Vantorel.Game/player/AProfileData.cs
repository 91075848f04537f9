namespace Vantorel.Game;

/// <summary>The account's battle record and the comeback assist's difficulty.</summary>
public sealed class AProfileData
{
    public int BattleCount;
    public int WinCount;
    public int LoseCount;
    public int PerfectWin;
    public long TotalWinMoney;

    /// <summary>1 to 5; the board's comeback assist reads it.</summary>
    public int UserDifficulty = 1;

    /// <summary>Percent of battles won. With no battles it is not a number; the screen decides how to show that.</summary>
    public float GetWinRate() => (float)WinCount / BattleCount * 100f;
}
