namespace Vantorel.Game;

/// <summary>The play result screen (APlayReward).</summary>
public interface IPlayReward
{
    void Show(bool bShow, int iWinLoseDraw, int iWinCoin, int iWinExp, int iTrophy, string stRewardBox, int iPerfect);
    void Hide();
}
