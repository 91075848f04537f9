namespace Vantorel.Game;

/// <summary>What the battle manager drives on the puzzle board (AGemBoard).</summary>
public interface IBattleBoard
{
    void Proc(float fDeltaTime);
    void ResetBoardGems(int iRandomSeed);
    void SetGameOver();
    /// <summary>World y of the board's top-left corner; the battlefield sits on top of it.</summary>
    float GetTopLeftWorldY();
}
