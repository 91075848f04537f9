using Vantorel.Core.Tables;
using System.Globalization;

namespace Vantorel.Core.Formulas;

/// <summary>Skill research prices and times, skill point costs and the two passive skills' values.</summary>
public static class SkillFormulas
{
    /// <summary>Minutes a research from level L takes: truncate(t + (t + 1) × L(L+2)(L+7) × 0.08).</summary>
    public static int ResearchMinutes(float fCostTime, int iLevel)
    {
        unchecked
        {
            var iProduct = iLevel * (iLevel + 2) * (iLevel + 7);
            return (int)(fCostTime + (fCostTime + 1f) * (float)iProduct * 0.08f);
        }
    }

    /// <summary>Coins a research from level L costs: truncate((L+1)(L+3)(L+5)(L+10) × coin × 0.00007) × 100.</summary>
    public static int ResearchCoins(int iCostCoin, int iLevel)
    {
        unchecked
        {
            var iProduct = (iLevel + 1) * (iLevel + 3) * (iLevel + 5) * (iLevel + 10) * iCostCoin;
            return (int)((float)iProduct * 0.00007f) * 100;
        }
    }

    /// <summary>Coins of a research from <paramref name="iLevel"/>, with its minutes and the rubies to have it at once.</summary>
    public static int GetSkillLevelUpRes(ICSVTable.tagValue[] pkSkillRow, int iLevel, out int iResearchTimeMin, out int iCompleteCash)
    {
        iResearchTimeMin = ResearchMinutes(pkSkillRow.GetFloat(TblSkill.f_CostTime), iLevel);
        iCompleteCash = iResearchTimeMin + 1;
        return ResearchCoins(pkSkillRow.GetInt(TblSkill.i_CostCoin), iLevel);
    }

    /// <summary>By skill number; an unknown skill is unpayable.</summary>
    public static int GetSkillLevelUpRes(GameTables kTables, int iSkillNum, int iLevel, out int iResearchTimeMin, out int iCompleteCash)
    {
        var pkRow = kTables.GetTableValues(eTables.eSKILL, iSkillNum);
        if (pkRow == null)
        {
            iResearchTimeMin = iCompleteCash = UnitFormulas.Unpayable;
            return UnitFormulas.Unpayable;
        }
        return GetSkillLevelUpRes(pkRow, iLevel, out iResearchTimeMin, out iCompleteCash);
    }

    /// <summary>Skill points to fire a skill: truncate(base × (L + 19) × 0.05); level 1 costs the base.</summary>
    public static int NeedPower(int iBasePower, int iLevel)
    {
        unchecked
        {
            return (int)((float)(iBasePower * (iLevel + 19)) * 0.05f);
        }
    }

    public static int GetNeedPower(ICSVTable.tagValue[] pkSkillRow, int iLevel, out int iBasePower)
    {
        iBasePower = pkSkillRow.GetInt(TblSkill.i_Power);
        return NeedPower(iBasePower, iLevel);
    }

    /// <summary>Passive value at a level: truncate((rate + 1)^max(L − 1, 0) × damage) in double precision,
    /// with rate + 1 formed in single precision.</summary>
    public static int PassiveValue(float fDamage, float fDamageRate, int iLevel) =>
        (int)(Math.Pow(fDamageRate + 1f, Math.Max(iLevel - 1, 0)) * fDamage);

    public static int PassiveValue(ICSVTable.tagValue[]? pkSkillRow, int iLevel) => pkSkillRow == null
        ? 0
        : PassiveValue(pkSkillRow.GetFloat(TblSkill.f_Damage), pkSkillRow.GetFloat(TblSkill.f_DamageRate), iLevel);

    /// <summary>The castle's hit points at a castle-skill level.</summary>
    public static int GetCastlePassiveHP(GameTables kTables, int iLevel) =>
        PassiveValue(kTables.GetTableValues(eTables.eSKILL, nameof(eSkillType.skill_castle)), iLevel);

    /// <summary>The battle's maximum of skill points at a power-skill level.</summary>
    public static int GetPowerPassiveInc(GameTables kTables, int iLevel) =>
        PassiveValue(kTables.GetTableValues(eTables.eSKILL, nameof(eSkillType.skill_power)), iLevel);

    /// <summary>Rubies to finish a research now: one per started minute left, at least 1.</summary>
    public static int FinishNowRubies(long lRemainSec) => (int)(Math.Max(lRemainSec, 0) / 60 + 1);

    public static int GetImmediatlyDoneCash(long lRemainSec) => FinishNowRubies(lRemainSec);

    /// <summary>The lab's count-down text: "1H 2M 5S", "2M 5S" or "59S".</summary>
    public static string FormatRemaining(long lRemainSec)
    {
        var s = Math.Max(lRemainSec, 0);
        var lHour = s / 3600;
        var lMin = (s - lHour * 3600) / 60;
        var lSec = s % 60;
        if (lHour > 0) return string.Format(CultureInfo.InvariantCulture, "{0}H {1}M {2}S", lHour, lMin, lSec);
        return lMin > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}M {1}S", lMin, lSec) : string.Format(CultureInfo.InvariantCulture, "{0}S", lSec);
    }
}
