using Vantorel.Platform;
using Vantorel.Platform.Graphics;

namespace Vantorel.Game;

/// <summary>What the battle manager and the castles ask of the battle screen (ABattleUI).</summary>
public interface IBattleScreen
{
    void Reset(int iSecond, int iMaxHP1, int iMaxHP2);
    /// <summary>The clock; calls SetGameOver(false, -1) of the manager once when it runs out.</summary>
    void Proc(float fElapsedTime);
    void SetHP(int iTeamNum, float fCur, float fMax);
    /// <summary>The castle bar's last requested fill × 100.</summary>
    float GetHPRate(int iTeamNum);
    float GetRemainPlaySec();
    void SetSkillPoint(float fCur, float fMax);
    void ShowComboEffect(int iComboNum, float fAddValue, Color kColor);
    bool IsSkillPopupActive();
    void CloseSkillPopup();
    /// <summary>Closes the skill popup if it is shown; answers whether it was.</summary>
    bool OnBackButton();
    /// <summary>A message box lies under the screen's top canvas.</summary>
    bool HasOpenMessageBox();
    /// <summary>The box-opening overlay is showing; <see cref="SkipBoxOpen"/> skips its animation.</summary>
    bool IsBoxOpenShowing();
    void SkipBoxOpen();
    /// <summary>Where "+points" labels go.</summary>
    Transform? GetLabelRoot();
}
