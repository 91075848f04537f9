using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;

namespace Vantorel.Game;

/// <summary>
/// The six active skills' strength at a level: every value is base × (1 + rate)^(L − 1) in single precision, from a
/// (base, rate) pair of the skill's row. Counts of units drawn at random sit around the target count T.
/// </summary>
public static class ASkillCalc
{
    public static ICSVTable.tagValue[]? GetRow(eSkillType eType) => AResManager.GetTableValues(eTables.eSKILL, Name(eType));

    // The skills' own names (their rows and sounds), made once: naming an enum value boxes it and may build a string.
    private static readonly string?[] ms_stNames = NamesByValue();

    private static string?[] NamesByValue()
    {
        var kValues = Enum.GetValues<eSkillType>();
        var stNames = new string?[kValues.Max(static v => (int)v) + 1];
        foreach (var e in kValues)
            if (e >= 0) stNames[(int)e] = e.ToString();
        return stNames;
    }

    /// <summary>The skill's name as its row and sound know it.</summary>
    public static string Name(eSkillType eType) =>
        (uint)eType < (uint)ms_stNames.Length && ms_stNames[(int)eType] is { } stName ? stName : eType.ToString();

    public static float LevelValue(float fBase, float fRate, int iLevel) => SkillRelayBounds.LevelValue(fBase, fRate, iLevel);

    /// <summary>(int)(T + (r − 45) × 0.02) with r from 1 to 100: T − 0.88 … T + 1.1, truncated.</summary>
    public static int RandomCount(float fTarget, int r) => (int)(fTarget + (r - 45) * 0.02f);

    /// <summary>The heal count, worked in double precision.</summary>
    public static int RandomHealCount(float fTarget, int r) => (int)((r - 45) * 0.02 + fTarget);

    public static int DrawR() => ABattleRandom.Range(1, 101);

    private static float Damage(ICSVTable.tagValue[]? k, int iLevel) =>
        k == null ? 0 : LevelValue(k.GetFloat(TblSkill.f_Damage), k.GetFloat(TblSkill.f_DamageRate), iLevel);

    private static float Target(ICSVTable.tagValue[]? k, int iLevel) =>
        k == null ? 0 : LevelValue(k.GetFloat(TblSkill.f_Target), k.GetFloat(TblSkill.f_TargetRate), iLevel);

    private static float Duration(ICSVTable.tagValue[]? k, int iLevel) =>
        k == null ? 0 : LevelValue(k.GetFloat(TblSkill.f_Time), k.GetFloat(TblSkill.f_TimeRate), iLevel);

    public static bool CalSkillHeals(int iLevel, out float fHeal, out float fTarget)
    {
        var k = GetRow(eSkillType.skill_heal);
        fHeal = Damage(k, iLevel);
        fTarget = Target(k, iLevel);
        return true;
    }

    public static bool CalSkillWind(int iLevel, out float fPower, out float fTime)
    {
        var k = GetRow(eSkillType.skill_wind);
        fPower = Damage(k, iLevel);
        fTime = Duration(k, iLevel);
        return true;
    }

    public static bool CalSkillArrows(int iLevel, out float fDamage, out float fTime)
    {
        var k = GetRow(eSkillType.skill_arrows);
        fDamage = Damage(k, iLevel);
        fTime = Duration(k, iLevel);
        return true;
    }

    public static bool CalSkillRage(int iLevel, out float fTarget, out float fTime, out int iCount)
    {
        var k = GetRow(eSkillType.skill_rage);
        fTarget = Target(k, iLevel);
        fTime = Duration(k, iLevel);
        iCount = RandomCount(fTarget, DrawR());
        return true;
    }

    public static bool CalSkillFreeze(int iLevel, out float fTarget, out float fTime, out int iCount)
    {
        var k = GetRow(eSkillType.skill_freeze);
        fTarget = Target(k, iLevel);
        fTime = Duration(k, iLevel);
        iCount = RandomCount(fTarget, DrawR());
        return true;
    }

    public static bool CalSkillLightning(int iLevel, out float fDamage, out float fTarget, out int iCount)
    {
        var k = GetRow(eSkillType.skill_lightning);
        fDamage = Damage(k, iLevel);
        fTarget = Target(k, iLevel);
        iCount = RandomCount(fTarget, DrawR());
        return true;
    }

    public static string GetKey(eSkillType eType) => GetRow(eType)?.GetStr(TblSkill.s_Key) is { Length: > 0 } s ? s : Name(eType);
}
