/*
 * Fills one skill button and keeps its look in step with the player's points. Init must run first,
 * as it sets the cost that FixedUpdate compares with the battle's points at each fixed step. A
 * click passes the skill and its cost to the battle manager, then closes the popup.
 */
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.Graphics;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>One skill button of the popup: lit while the player's skill points pay for it, grey otherwise.</summary>
public sealed class AUISkillItem : Component
{
    public Image? m_kImgIcon;
    public Text? m_kTxtMana;
    public Text? m_kTxtLevel;
    public int m_iSkillNum;
    public int m_iSkillLevel;
    public int m_iNeedPower;
    public ICSVTable.tagValue[]? m_kSkillData;
    public bool m_bActive;

    public void Init(int iSkillNum, int iLevel, ICSVTable.tagValue[] kSkillData)
    {
        m_iSkillNum = iSkillNum;
        m_iSkillLevel = iLevel;
        m_kSkillData = AUserData.Skill.GetTableData(iSkillNum) ?? kSkillData;
        m_iNeedPower = AUserData.Skill.GetNeedPower(iSkillNum, out _);
        if (m_kImgIcon != null) m_kImgIcon.Sprite = AResManager.GetSkillIcon(m_kSkillData.GetStr(TblSkill.s_Key));
        if (m_kTxtMana != null) m_kTxtMana.Value = ANumText.Of(m_iNeedPower);
        if (m_kTxtLevel != null) m_kTxtLevel.Value = ANumText.Of(iLevel);
        // Called outright because m_bActive already starts false, and FixedUpdate would then never
        // put the grey material on an unaffordable skill.
        SetActive(false);
        // the key that casts it, in the corner facing the level
        var kKey = GameObject.GetComponent<AKeyLabel>() ?? AKeyLabel.Add(Transform, new System.Numerics.Vector2(32, 48), string.Empty);
        kKey.SetKey(ABattleKeys.SkillKeyName(iSkillNum));
        var kButton = GameObject.GetComponent<Button>();
        // Clearing first keeps a repeated Init from making one click cast twice.
        kButton?.OnClick.RemoveAllListeners();
        kButton?.OnClick.AddListener(OnClickSkill);
    }

    private void SetActive(bool bActive)
    {
        m_bActive = bActive;
        if (m_kImgIcon != null) m_kImgIcon.Material = bActive ? null : AResManager.GetUIGrayScaleMaterial();
    }

    protected override void FixedUpdate()
    {
        var fPoints = ABattleManager.I?.SkillPoint ?? 0f;
        // A cost equal to the points counts as payable, as in AUISkills.GetAvailableCount; with no
        // battle manager the points are 0.
        var bPayable = m_iNeedPower <= fPoints;
        if (bPayable != m_bActive) SetActive(bPayable);
    }

    public void OnClickSkill()
    {
        ABattleManager.I?.DoUserSkill(m_iSkillNum, m_iNeedPower);
        ABattleUI.I?.CloseSkillPopup();
    }
}
