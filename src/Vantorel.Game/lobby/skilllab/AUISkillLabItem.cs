/*
 * Shows one skill as a card of the lab. Init binds the card to a skill number, key and table row,
 * and UpdateValue fills the texts and picks the normal or the research look. While its skill is
 * researched, UpdateResearchTime refreshes the countdown and keeps the ruby price that the
 * finish-now press later checks and sends.
 */
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>One skill of the lab: its icon, name, level and what it does; while it is researched, the countdown,
/// its gauge and the ruby price of finishing now.</summary>
public sealed class AUISkillLabItem : AScreen<AUISkillLabItem.tagView>
{
    public sealed record tagView(Button Button, Image ImgIcon, Text TxtName, Text TxtLevel, Text TxtDesc, Text TxtLevelZero,
        GameObject NormalRoot, GameObject ResearchRoot, Text TxtRemainTime, Image ImgResearchRate, Text TxtCompleteGold, Button BtnComplete);

    public int m_iSkillNum;
    public string SkillID { get; private set; } = string.Empty;
    public ICSVTable.tagValue[]? m_kSkillData;
    public int m_iNeedCashToDone;

    protected override void Awake()
    {
        View.Button.OnClick.AddListener(OnClickItem);
        View.BtnComplete.OnClick.AddListener(OnClickImmediatelyComplete);
    }

    public void Init(int iSkillNum, string stKey)
    {
        m_iSkillNum = iSkillNum;
        SkillID = stKey;
        m_kSkillData = AResManager.GetTableValues(eTables.eSKILL, iSkillNum);
        UpdateValue();
    }

    public void UpdateValue()
    {
        var v = View;
        v.ImgIcon.Sprite = AResManager.GetSkillIcon(SkillID);
        v.TxtName.Value = AResManager.GetLocalText(SkillID);
        v.TxtDesc.Value = AResManager.GetLocalTextDesc(SkillID);
        var iLevel = AUserData.Skill.GetLevel(m_iSkillNum);
        v.TxtLevel.Value = string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("ui_level_n"), iLevel);
        if (AUserData.Skill.IsResearching(m_iSkillNum))
        {
            // Filled before the research part is switched on, so it does not come up with old
            // numbers.
            UpdateResearchTime();
            v.ResearchRoot.SetActive(true);
            v.NormalRoot.SetActive(false);
            return;
        }
        v.ResearchRoot.SetActive(false);
        v.NormalRoot.SetActive(true);
        v.TxtLevel.GameObject.SetActive(iLevel > 0);
        v.TxtLevelZero.GameObject.SetActive(iLevel <= 0);
    }

    /// <summary>Shows the running research's countdown and finish-now price; answers the seconds left.</summary>
    public long UpdateResearchTime()
    {
        // The lab object is shared by all cards, so this shows whichever research is running; call
        // it only for the card whose skill IsResearching reports.
        var kLab = AUserData.Skill.m_kLab;
        var lRemain = kLab.UpdateUI(View.TxtRemainTime, View.ImgResearchRate);
        m_iNeedCashToDone = kLab.m_iNeedCash;
        View.TxtCompleteGold.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", m_iNeedCashToDone);
        return lRemain;
    }

    public void OnClickItem()
    {
        // No row, no dialog: the press does nothing until Init has found the skill in the table.
        if (m_kSkillData == null) return;
        AppMain.I?.ButtonSound();
        AUISkillLab.I?.GetDlgInfo().SetVisible(true, m_iSkillNum, m_kSkillData);
    }

    public void OnClickImmediatelyComplete()
    {
        // The price is 0 until UpdateResearchTime has run once; a press then sends nothing.
        if (m_iNeedCashToDone <= 0) return;
        // Missing account data counts as too few rubies. Having exactly the price is enough.
        if (!AUserData.HasInstance || AUserData.I.GameCash < m_iNeedCashToDone)
        {
            AppMain.I?.ShowMessageBox_OUT_OF_RUBY();
            return;
        }
        ANetManager.I?.Send_cli_SKILL_REQ(1, m_iSkillNum, m_iNeedCashToDone);
    }
}
