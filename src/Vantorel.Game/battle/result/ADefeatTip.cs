using System.Globalization;
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;

namespace Vantorel.Game;

/// <summary>
/// The one thing a lost stage's panel suggests, read from where the player stands, the most useful first: a level-up
/// in the deck already paid for, then a deck weaker than the stage's, then the Skill Lab left unused, then practice.
/// </summary>
public static class ADefeatTip
{
    public const string LEVEL_UP = "defeat_tip_level_up";
    public const string POWER = "defeat_tip_power";
    public const string SKILL = "defeat_tip_skill";
    public const string PRACTICE = "defeat_tip_practice";

    /// <summary>The stage the Skill Lab opens at.</summary>
    public const int SKILL_LAB_STAGE = 4;

    /// <summary>The tip's key and the text it shows.</summary>
    public static (string Key, string Text) Pick(AUserData kUser, ASkillData kSkills, AUserAI? kEnemy)
    {
        foreach (var kUnit in kUser.GetSelectedDeckUnits())
        {
            if (kUnit == null || !kUnit.IsLevelUpAvailable()) continue;
            AUserUnit.GetLevelUpRes(kUnit.m_stKey, kUnit.m_iLevel, out _, out var iCoins);
            if (kUser.GameMoney < iCoins) continue;
            return (LEVEL_UP, Format(LEVEL_UP, AResManager.GetLocalUnitName(kUnit.m_stKey)));
        }
        var iMine = kUser.GetDeckUnitsBattlePower();
        var iTheirs = EnemyPower(kEnemy);
        if (iTheirs > iMine)
            return (POWER, Format(POWER, iMine.ToString("N0", CultureInfo.InvariantCulture), iTheirs.ToString("N0", CultureInfo.InvariantCulture)));
        if (kUser.StageNum >= SKILL_LAB_STAGE && !HasCastableSkill(kSkills)) return (SKILL, AResManager.GetLocalText(SKILL));
        return (PRACTICE, AResManager.GetLocalText(PRACTICE));
    }

    public static int EnemyPower(AUserAI? kEnemy)
    {
        if (kEnemy == null) return 0;
        var iPower = 0;
        for (var i = 0; i < Const.I_UNIT_PER_DECK; i++) iPower += kEnemy.GetDeckUnit(i)?.GetBattlePower() ?? 0;
        return iPower;
    }

    private static bool HasCastableSkill(ASkillData kSkills)
    {
        for (var i = 0; i < (int)eSkillType.eMAX; i++)
            if (kSkills.GetLevel(i) > 0 && kSkills.GetTableData(i) is { } kRow && kRow.GetInt(TblSkill.i_Power) > 0) return true;
        return false;
    }

    private static string Format(string stKey, params object[] pkArgs) =>
        string.Format(CultureInfo.InvariantCulture, AResManager.GetLocalText(stKey), pkArgs);
}
