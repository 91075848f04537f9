using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;
using Vantorel.Platform.UI;
using System.Globalization;

namespace Vantorel.Game;

/// <summary>The account's skill levels and the research running in the lab, timed by the server clock.</summary>
public sealed class ASkillData
{
    /// <summary>Display state of the running research, refreshed by <see cref="UpdateResearchTime"/>.</summary>
    public sealed class tagResearching
    {
        public long m_lRemainSec;
        public int m_iHour;
        public int m_iMin;
        public int m_iSec;
        public float m_fRate;
        public int m_iNeedCash;

        /// <summary>"1H 2M 5S", "2M 5S" or "59S".</summary>
        public string GetTimeText()
        {
            if (m_iHour > 0) return string.Format(CultureInfo.InvariantCulture, "{0}H {1}M {2}S", m_iHour, m_iMin, m_iSec);
            return m_iMin > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}M {1}S", m_iMin, m_iSec) : string.Format(CultureInfo.InvariantCulture, "{0}S", m_iSec);
        }

        /// <summary>Fill of the research bar: the part already done.</summary>
        public float GetFillAmount() => 1f - m_fRate;

        /// <summary>Shows the count-down and the bar; answers the seconds left.</summary>
        public long UpdateUI(Text? kTxtTime, Image? kFillBar)
        {
            if (kTxtTime != null) kTxtTime.Value = GetTimeText();
            if (kFillBar != null) kFillBar.FillAmount = GetFillAmount();
            return m_lRemainSec;
        }
    }

    public int m_iResearchSkill = -1;
    public long m_biResearchTime;
    public int[]? m_iSkillLevels;
    public readonly tagResearching m_kLab = new();

    public int GetLevel(int iSkillNum) =>
        m_iSkillLevels != null && (uint)iSkillNum < (uint)m_iSkillLevels.Length ? m_iSkillLevels[iSkillNum] : 0;

    public int GetLevel(eSkillType eType) => GetLevel((int)eType);

    public bool IsResearching() => m_biResearchTime > 0 && m_iResearchSkill >= 0;

    public bool IsResearching(int iSkillNum) => iSkillNum == m_iResearchSkill && m_biResearchTime != 0;

    public long RemainResearchingTimeSec()
    {
        var lNow = AppMain.GetCurrentServerSec();
        return lNow < m_biResearchTime ? m_biResearchTime - lNow : 0;
    }

    /// <summary>Refreshes <see cref="m_kLab"/>; false when no research runs.</summary>
    public bool UpdateResearchTime()
    {
        if (!IsResearching()) return false;
        var s = RemainResearchingTimeSec();
        GetSkillLevelUpRes(m_iResearchSkill, out var iResearchMin, out _);
        m_kLab.m_iHour = (int)(s / 3600);
        m_kLab.m_iMin = (int)((s - m_kLab.m_iHour * 3600L) / 60);
        m_kLab.m_iSec = (int)(s % 60);
        m_kLab.m_lRemainSec = s;
        // a research of zero minutes counts as all done rather than dividing by zero
        m_kLab.m_fRate = iResearchMin > 0 ? s / (float)(iResearchMin * 60) : 0f;
        m_kLab.m_iNeedCash = (int)(s / 60 + 1);
        return true;
    }

    /// <summary>Coins to research the next level, with its minutes and the rubies to finish it at once.</summary>
    public int GetSkillLevelUpRes(int iSkillNum, out int iResearchTimeMin, out int iCompleteCash) =>
        SkillFormulas.GetSkillLevelUpRes(AResManager.GameTables, iSkillNum, GetLevel(iSkillNum), out iResearchTimeMin, out iCompleteCash);

    public static int GetNeedPower(int iSkillNum, int iLevel, out int iBasePower)
    {
        var pkRow = AResManager.GetTableValues(eTables.eSKILL, iSkillNum);
        if (pkRow == null)
        {
            iBasePower = 0;
            return 0;
        }
        return SkillFormulas.GetNeedPower(pkRow, iLevel, out iBasePower);
    }

    public int GetNeedPower(int iSkillNum, out int iBasePower) => GetNeedPower(iSkillNum, GetLevel(iSkillNum), out iBasePower);

    public int GetImmediatlyDoneCash() => SkillFormulas.GetImmediatlyDoneCash(RemainResearchingTimeSec());

    public int GetCastleLevel() => Math.Max(GetLevel(eSkillType.skill_castle), 1);

    public int GetPowerSaveLevel() => Math.Max(GetLevel(eSkillType.skill_power), 1);

    public static int GetCastlePassiveHP(int iLevel) => SkillFormulas.GetCastlePassiveHP(AResManager.GameTables, iLevel);

    public static int GetPowerPassiveInc(int iLevel) => SkillFormulas.GetPowerPassiveInc(AResManager.GameTables, iLevel);

    public int GetPowerPassiveInc()
    {
        var pkRow = AResManager.GetTableValues(eTables.eSKILL, nameof(eSkillType.skill_power));
        var k = pkRow?.GetInt(TblSkill.s_Num) ?? 0;
        return GetPowerPassiveInc(GetLevel(k - 1));
    }

    public ICSVTable.tagValue[]? GetTableData(int iSkillNum) => AResManager.GetTableValues(eTables.eSKILL, iSkillNum);

    public bool IsBeginner()
    {
        if (IsResearching()) return false;
        if (m_iSkillLevels == null) return true;
        var iSum = 0;
        for (var i = 0; i < m_iSkillLevels.Length && i < (int)eSkillType.eMAX; i++) iSum += m_iSkillLevels[i];
        return iSum < 3;
    }
}
