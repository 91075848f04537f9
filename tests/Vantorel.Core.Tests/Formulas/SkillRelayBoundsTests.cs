/*
 * Sends relayed casts through SkillRelayBounds.Check and expects a refusal wherever power, time,
 * targets, position or level is out of bounds. The honest values are worked out from the default
 * tables, so they follow a change of balance, while the absurd ones are fixed numbers.
 */
using Vantorel.Core.Formulas;
using Vantorel.Core.Tables;

namespace Vantorel.Core.Tests.Formulas;

/// <summary>A relayed cast carries what the caster's level makes at most; a flood of power or time does not pass.</summary>
public sealed class SkillRelayBoundsTests
{
    private static readonly GameTables Tables = GameTables.LoadDefault();

    private static float Value(eSkillType type, TblSkill baseCol, TblSkill rateCol, int level)
    {
        // The enum member's name is also the row's key in the skill table, so renaming either one
        // alone breaks this lookup.
        var row = Tables.GetTableValues(eTables.eSKILL, type.ToString())!;
        return SkillRelayBounds.LevelValue(row.GetFloat(baseCol), row.GetFloat(rateCol), level);
    }

    public static TheoryData<string, eSkillType, int[], float[], int, bool> Casts()
    {
        float heal1 = Value(eSkillType.skill_heal, TblSkill.f_Damage, TblSkill.f_DamageRate, 1);
        // This is an honest value for level 5. Its refusal at level 1 holds only while the table
        // makes a level-5 heal stronger than a level-1 heal.
        float heal5 = Value(eSkillType.skill_heal, TblSkill.f_Damage, TblSkill.f_DamageRate, 5);
        float freeze3 = Value(eSkillType.skill_freeze, TblSkill.f_Time, TblSkill.f_TimeRate, 3);
        // Being honest for level 2, this value leaves the 30 targets or the caster's level 0 as
        // the ground for refusal in the rows that use it.
        float bolt2 = Value(eSkillType.skill_lightning, TblSkill.f_Damage, TblSkill.f_DamageRate, 2);
        return new()
        {
            { "a heal of its level", eSkillType.skill_heal, [101, 102], [heal1], 1, true },
            { "a level-5 heal from a level-1 caster", eSkillType.skill_heal, [101], [heal5], 1, false },
            { "a heal of 10^30", eSkillType.skill_heal, [101], [1e30f], 9, false },
            { "a freeze of its level", eSkillType.skill_freeze, [101], [freeze3], 3, true },
            { "a freeze of 10^9 s", eSkillType.skill_freeze, [101], [1e9f], 3, false },
            { "a negative freeze", eSkillType.skill_freeze, [101], [-1f], 3, false },
            { "lightning on a crowd", eSkillType.skill_lightning, [.. Enumerable.Range(101, 30)], [bolt2], 2, false },
            { "a skill never learnt", eSkillType.skill_lightning, [101], [bolt2], 0, false },
            { "arrows far off the field", eSkillType.skill_arrows, [7], [1e6f, 1f, 1f], 1, false },
            { "wind of infinite power", eSkillType.skill_wind, [], [float.PositiveInfinity, 1f], 1, false },
        };
    }

    [Theory]
    [MemberData(nameof(Casts))]
    public void A_cast_passes_only_within_what_its_level_makes(string name, eSkillType type, int[] units, float[] values, int level, bool passes)
    {
        // The skill's number goes in front of the unit ids. Check returns null for a pass and
        // otherwise its reason, which the assertion prints.
        string? refused = SkillRelayBounds.Check(Tables, [(int)type, .. units], values, level);
        Assert.True(passes == (refused == null), $"{name}: {refused ?? "passed"}");
    }
}
