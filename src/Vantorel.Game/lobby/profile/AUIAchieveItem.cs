/*
 * Ties one achievement card to the account data. Init stores which achievement the card shows and
 * which one opens it, then UpdateValue reads level and value from AUserData, takes goal and reward
 * from AchievementFormulas and writes them to the view. UpdateValue depends on the fields Init
 * sets, so Init comes first. A click on the claim button sends a request and leaves the card as it
 * is until UpdateValue runs again.
 */
using Vantorel.Core.Formulas;
using Vantorel.Platform;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>One achievement card: its progress toward the goal of its level, the ruby reward, and the claim
/// button once the goal is reached. A card whose opening achievement has no level yet stays hidden.</summary>
public sealed class AUIAchieveItem : AScreen<AUIAchieveItem.tagView>
{
    public sealed record tagView(Image ImgIcon, Text TxtCount, Text TxtName, Text TxtDesc, GameObject ObjComplete, Button BtnComplete,
        Text TxtReward1, Text TxtReward2, AUIFillBar FillBar);

    public eAchieveType Type { get; private set; }
    public int m_iLevel;
    public bool m_bCompleted;
    /// <summary>
    /// A negative index means the card has no opening condition; otherwise it is the eAchieveType
    /// whose level must be above 0.
    /// </summary>
    public int m_iOpenConditionIndex = -1;

    protected override void Awake() => View.BtnComplete.OnClick.AddListener(OnClickButtonComplete);

    public void Init(int iNum, string stKey, int iOpenConditionIndex)
    {
        Type = (eAchieveType)iNum;
        m_iOpenConditionIndex = iOpenConditionIndex;
        View.ImgIcon.Sprite = AResManager.GetQuestIcon(stKey);
        View.TxtName.Value = AResManager.GetLocalText(stKey);
        View.TxtDesc.Value = AResManager.GetLocalText(stKey + "_DESC");
        UpdateValue();
    }

    public void TranslateText(string stKey)
    {
        View.TxtName.Value = AResManager.GetLocalText(stKey);
        View.TxtDesc.Value = AResManager.GetLocalText(stKey + "_DESC");
    }

    public bool UpdateValue()
    {
        var kUser = AUserData.HasInstance ? AUserData.I : null;
        if (m_iOpenConditionIndex >= 0)
        {
            var kOpen = kUser?.GetMyAchievement((eAchieveType)m_iOpenConditionIndex);
            // With no account loaded kOpen is null too, so a conditioned card hides; m_iLevel
            // keeps its previous value on this path.
            if (kOpen == null || kOpen.m_iLevel <= 0)
            {
                GameObject.SetActive(false);
                m_bCompleted = false;
                return false;
            }
        }
        GameObject.SetActive(true);
        var kMine = kUser?.GetMyAchievement(Type);
        m_iLevel = kMine?.m_iLevel ?? 0;
        var iValue = kMine?.m_iValue ?? 0;
        var iGoal = AchievementFormulas.GetAchieveAimCount(AResManager.GameTables, Type, m_iLevel, out var iReward);
        m_bCompleted = iValue >= iGoal;
        View.TxtReward1.Value = iReward.ToString(CultureInfo.InvariantCulture);
        View.TxtReward2.Value = iReward.ToString(CultureInfo.InvariantCulture);
        View.TxtCount.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", iValue, iGoal);
        // A goal of 0 or less reaches the bar as 1, while the text above shows the goal unchanged.
        View.FillBar.SetAmount(iValue, Math.Max(iGoal, 1), false);
        View.ObjComplete.SetActive(m_bCompleted);
        return m_bCompleted;
    }

    public void OnClickButtonComplete() => ANetManager.I?.Send_cli_QUEST_REQ(Type, true);
}
