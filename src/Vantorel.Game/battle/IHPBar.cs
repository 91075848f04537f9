using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>What the battle needs of a floating health bar (AHPBar of the battle screen); its parent holds the background.</summary>
public interface IHPBar
{
    Transform Transform { get; }
    void SetLevel(int iLevel);
    void SetColor(int iR, int iG, int iB);
    void SetBgColor(int iR, int iG, int iB);
    void SetHP(float fCur, float fMax);
}
