namespace Vantorel.Game;

/// <summary>Told the combo count of every finished move (the practice panel's missions); found through
/// <see cref="ABattleLinks.Pratice"/>.</summary>
public interface IGemBoardComboView
{
    void DoneCombo(int iComboCount);
}
