namespace Vantorel.Game;

/// <summary>What the board shows on the battle screen: the mana bar and the drag gauge. The screen that
/// implements it is found through <see cref="ABattleLinks.Screen"/>.</summary>
public interface IGemBoardManaView
{
    void SetManaPoint(float fCur, float fMax, bool bTweening);
    void ShowDragGauge(bool bShow);
}
