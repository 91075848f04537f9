/*
 * Presents one skill with its current values, the gain of the next level and the research price,
 * and sends the start or finish request. SetVisible does the filling: it reads the costs, lets
 * FillStats write the stat lines and picks the button that fits the research state. While a
 * research runs, AUISkillLab calls UpdateTimeCash to keep the ruby price current. Both requests
 * close the dialog without waiting for the reply; the lab's list is refreshed when the user data
 * reports a skill change.
 */
using System.Globalization;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>The skill dialog: what the skill does at its level and what the next level adds, the research time and
/// its coin price, and the buttons that start the research or finish it for rubies.</summary>
public sealed class AUISkillInfoDlg : APopup<AUISkillInfoDlg.tagView>
{
    public sealed record tagView(Image ImgSkillInfo, Text TxtName, Text TxtDesc, Text TxtLevel,
        Text TxtInfoName2, Text TxtDamage, Text TxtDamagePlus, Text TxtInfoName3, Text TxtDuration, Text TxtDurationPlus,
        Text TxtInfoName4, Text TxtConsumePower, Text TxtConsumePowerPlus,
        Text TxtLevelTime, Text TxtNeedCoin, Text TxtNeedGold, Button BtnStart, Button BtnDone, Button BtnClose);

    /// <summary>
    /// The skill and its prices as of the last SetVisible. The click handlers depend on
    /// m_iSkillNum, and OnClickStart sends m_iNeedCoin, so the amount sent is the one shown.
    /// </summary>
    public int m_iSkillNum;
    public int m_iNeedCoin;
    public int m_iNeedCash;

    protected override void Awake()
    {
        View.BtnStart.OnClick.AddListener(OnClickStart);
        View.BtnDone.OnClick.AddListener(OnClickComplete);
        View.BtnClose.OnClick.AddListener(OnClickClose);
    }

    /// <summary>
    /// Hides the dialog when bVisible is false or the row is null, so callers that only want to
    /// close it can pass 0 and null. Otherwise it fills the view, and opens the dialog if it is not
    /// open yet.
    /// </summary>
    public void SetVisible(bool bVisible, int iSkillNum, ICSVTable.tagValue[]? kRow)
    {
        if (!bVisible || kRow == null)
        {
            if (IsOpen) Close();
            return;
        }
        var v = View;
        var kSkill = AUserData.Skill;
        m_iSkillNum = iSkillNum;
        // One call delivers three values: the coins as its result, the research minutes and the
        // rubies through the out parameters.
        m_iNeedCoin = kSkill.GetSkillLevelUpRes(iSkillNum, out var iMinutes, out m_iNeedCash);
        var stKey = kRow.GetStr(TblSkill.s_Key);
        v.ImgSkillInfo.Sprite = AResManager.GetSkillDescIcon(stKey);
        v.TxtName.Value = AResManager.GetLocalText(stKey);
        v.TxtDesc.Value = AResManager.GetLocalTextDesc(stKey);
        var iLevel = kSkill.GetLevel(iSkillNum);

        // The dialog is reused for different skills. These texts are hidden first and FillStats
        // shows the ones it writes, so a skill with one stat line does not keep the second line of
        // the skill shown before.
        foreach (var kText in new[] { v.TxtDamage, v.TxtDamagePlus, v.TxtDuration, v.TxtDurationPlus, v.TxtInfoName3 })
            kText.GameObject.SetActive(false);

        var iPower = ASkillData.GetNeedPower(iSkillNum, iLevel, out _);
        // Skills that need no power hide the whole power line, label included.
        var bPower = iPower >= 1;
        v.TxtInfoName4.GameObject.SetActive(bPower);
        v.TxtConsumePower.GameObject.SetActive(bPower);
        v.TxtConsumePowerPlus.GameObject.SetActive(bPower);
        if (bPower)
        {
            v.TxtConsumePower.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", iPower);
            // Shows the difference to the next level, not its total: a need of 30 now and 33 next
            // reads "+3".
            v.TxtConsumePowerPlus.Value = string.Format(CultureInfo.InvariantCulture, "+{0:N0}", ASkillData.GetNeedPower(iSkillNum, iLevel + 1, out _) - iPower);
        }

        // The shown level comes from FillStats, because the castle and power passives display a
        // level from their own getters that can differ from iLevel.
        var iShownLevel = FillStats(iSkillNum, iLevel);
        v.TxtLevelTime.Value = ResearchTimeText(iMinutes);
        v.TxtLevel.Value = iShownLevel.ToString(CultureInfo.InvariantCulture);
        v.TxtNeedCoin.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", m_iNeedCoin);
        v.TxtNeedGold.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", m_iNeedCash);

        // Three states: with no research running, start is offered; if this skill is being
        // researched, finishing for rubies is offered; if another one is, start stays visible but
        // disabled, as one research runs at a time.
        if (!kSkill.IsResearching())
        {
            v.BtnDone.GameObject.SetActive(false);
            v.BtnStart.GameObject.SetActive(true);
            v.BtnStart.Interactable = true;
        }
        else if (kSkill.IsResearching(iSkillNum))
        {
            v.BtnStart.GameObject.SetActive(false);
            v.BtnDone.GameObject.SetActive(true);
            // Replaces the ruby price written above with the cost of finishing the running
            // research now.
            UpdateTimeCash();
        }
        else
        {
            v.BtnDone.GameObject.SetActive(false);
            v.BtnStart.GameObject.SetActive(true);
            v.BtnStart.Interactable = false;
        }
        if (!IsOpen) Open();
    }

    /// <summary>45 minutes show "45M", 130 show "2H:10M".</summary>
    public static string ResearchTimeText(int iMinutes)
    {
        var iHours = iMinutes / 60;
        return iHours < 1 ? string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("time_m"), iMinutes % 60)
            : string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText("time_h_m_short"), iHours, iMinutes % 60);
    }

    /// <summary>The two stat lines of a skill at its level and the next; answers the level shown (passives show at least 1).</summary>
    private int FillStats(int iSkillNum, int iLevel)
    {
        var v = View;
        string L(string stKey) => AResManager.GetLocalText(stKey);
        // Line1 writes the first stat line and Line2 the second. Line2 also shows its label again,
        // since SetVisible has hidden it.
        void Line1(string stLabel, string stValue, string stPlus) => Set(v.TxtInfoName2, stLabel, v.TxtDamage, stValue, v.TxtDamagePlus, stPlus);
        void Line2(string stLabel, string stValue, string stPlus)
        {
            v.TxtInfoName3.GameObject.SetActive(true);
            Set(v.TxtInfoName3, stLabel, v.TxtDuration, stValue, v.TxtDurationPlus, stPlus);
        }
        // One decimal in the current culture, so the decimal sign follows the culture's settings.
        string N1(float f) => f.ToString("N1", CultureInfo.CurrentCulture);
        var n = iLevel + 1;
        // The skill number is cast straight to the enum, so the enum's values have to match the
        // skill numbering. A number without a case writes no stat line and answers iLevel.
        switch ((eSkillType)iSkillNum)
        {
            case eSkillType.skill_castle:
            {
                // The passives compare iShown with iShown + 1, not iLevel with n, so value and
                // gain belong to the level displayed.
                var iShown = AUserData.Skill.GetCastleLevel();
                var a = ASkillData.GetCastlePassiveHP(iShown);
                Line1(L("castle_hp"), string.Format(CultureInfo.InvariantCulture, "HP {0}", a), string.Format(CultureInfo.InvariantCulture, "+{0}", ASkillData.GetCastlePassiveHP(iShown + 1) - a));
                return iShown;
            }
            case eSkillType.skill_power:
            {
                var iShown = AUserData.Skill.GetPowerSaveLevel();
                var a = ASkillData.GetPowerPassiveInc(iShown);
                Line1(L("skill_power"), string.Format(CultureInfo.InvariantCulture, "{0}", a), string.Format(CultureInfo.InvariantCulture, "+{0}", ASkillData.GetPowerPassiveInc(iShown + 1) - a));
                return iShown;
            }
            case eSkillType.skill_heal:
            {
                // The active skills all follow this pattern: calculate at iLevel and at n, show
                // the first result and the difference as the gain.
                ASkillCalc.CalSkillHeals(iLevel, out var fHeal, out var fTarget);
                ASkillCalc.CalSkillHeals(n, out var fHeal2, out var fTarget2);
                Line1(L("heal_amount"), N1(fHeal), "+" + N1(fHeal2 - fHeal));
                Line2(L("target_count"), N1(fTarget) + L("unit"), "+" + N1(fTarget2 - fTarget));
                break;
            }
            case eSkillType.skill_wind:
            {
                ASkillCalc.CalSkillWind(iLevel, out var fPower, out var fTime);
                ASkillCalc.CalSkillWind(n, out var fPower2, out var fTime2);
                // The power is a fraction, shown as a percentage: 0.25 now and 0.3 at the next
                // level read "25.0%" and "+5.0%".
                Line1(L("wind_power"), N1(fPower * 100) + "%" + L("inc"), "+" + N1((fPower2 - fPower) * 100) + "%");
                Line2(L("DURATION"), N1(fTime) + L("time_sec"), "+" + N1(fTime2 - fTime));
                break;
            }
            case eSkillType.skill_arrows:
            {
                ASkillCalc.CalSkillArrows(iLevel, out var fDamage, out var fTime);
                ASkillCalc.CalSkillArrows(n, out var fDamage2, out var fTime2);
                Line1(L("DAMAGE"), N1(fDamage), "+" + N1(fDamage2 - fDamage));
                Line2(L("DURATION"), N1(fTime) + L("time_sec"), "+" + N1(fTime2 - fTime));
                break;
            }
            case eSkillType.skill_rage:
            {
                ASkillCalc.CalSkillRage(iLevel, out var fTarget, out var fTime, out _);
                ASkillCalc.CalSkillRage(n, out var fTarget2, out var fTime2, out _);
                Line1(L("target_count"), N1(fTarget) + L("unit"), "+" + N1(fTarget2 - fTarget));
                Line2(L("DURATION"), N1(fTime) + L("time_sec"), "+" + N1(fTime2 - fTime));
                break;
            }
            case eSkillType.skill_freeze:
            {
                ASkillCalc.CalSkillFreeze(iLevel, out var fTarget, out var fTime, out _);
                ASkillCalc.CalSkillFreeze(n, out var fTarget2, out var fTime2, out _);
                Line1(L("target_count"), N1(fTarget) + L("unit"), "+" + N1(fTarget2 - fTarget));
                Line2(L("DURATION"), N1(fTime) + L("time_sec"), "+" + N1(fTime2 - fTime));
                break;
            }
            case eSkillType.skill_lightning:
            {
                ASkillCalc.CalSkillLightning(iLevel, out var fDamage, out var fTarget, out _);
                ASkillCalc.CalSkillLightning(n, out var fDamage2, out var fTarget2, out _);
                Line1(L("DAMAGE"), N1(fDamage), "+" + N1(fDamage2 - fDamage));
                Line2(L("target_count"), N1(fTarget) + L("unit"), "+" + N1(fTarget2 - fTarget));
                break;
            }
        }
        return iLevel;
    }

    /// <summary>
    /// Fills one stat line and shows its value and gain; the label's visibility is left to the
    /// caller.
    /// </summary>
    private static void Set(Text kLabel, string stLabel, Text kValue, string stValue, Text kPlus, string stPlus)
    {
        kLabel.Value = stLabel;
        kValue.Value = stValue;
        kPlus.Value = stPlus;
        kValue.GameObject.SetActive(true);
        kPlus.GameObject.SetActive(true);
    }

    /// <summary>
    /// Does nothing unless the shown skill is the one being researched, so the lab can call it on
    /// each update whichever skill is open.
    /// </summary>
    public void UpdateTimeCash()
    {
        if (AUserData.Skill.IsResearching(m_iSkillNum))
            View.TxtNeedGold.Value = string.Format(CultureInfo.InvariantCulture, "{0:N0}", AUserData.Skill.GetImmediatlyDoneCash());
    }

    public void OnClickStart()
    {
        // Having exactly the price is enough. When coins are short, the message box gets the coin
        // shop as its follow-up and the dialog stays open.
        if (!AUserData.HasInstance || AUserData.I.GameMoney < m_iNeedCoin)
        {
            AppMain.I?.ShowMessageBox_OUT_OF_COIN(AppMain.OpenCoinShop);
            return;
        }
        // The first argument selects the action: 0 starts a research for coins, and
        // OnClickComplete sends 1 to finish it for rubies.
        ANetManager.I?.Send_cli_SKILL_REQ(0, m_iSkillNum, m_iNeedCoin);
        Close();
    }

    public void OnClickComplete()
    {
        // The cost is asked again at the click instead of using m_iNeedCash, so the balance check
        // and the request use the same current amount.
        var iCost = AUserData.Skill.GetImmediatlyDoneCash();
        if (!AUserData.HasInstance || AUserData.I.GameCash < iCost)
        {
            AppMain.I?.ShowMessageBox_OUT_OF_RUBY();
            return;
        }
        ANetManager.I?.Send_cli_SKILL_REQ(1, m_iSkillNum, iCost);
        Close();
    }

    public void OnClickClose() => Close();
}
