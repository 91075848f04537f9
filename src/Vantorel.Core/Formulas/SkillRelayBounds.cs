using Vantorel.Core.Tables;

namespace Vantorel.Core.Formulas;

/// <summary>
/// What a cast of an active skill can carry: its strength, duration and number of units at the caster's level, as
/// the skill table makes them (base × (1 + rate)^(L − 1) in single precision, the caster's own formula). The
/// server drops a relayed skill outside these bounds and the receiving client refuses one too.
/// </summary>
public static class SkillRelayBounds
{
    /// <summary>Arrows land this far from the caster's castle at most (world units; the field is far narrower).</summary>
    public const float MaxArrowOffset = 200f;

    // single precision may round a hair differently where the value is stored and read back
    private const float Tolerance = 1.0001f;

    public static float LevelValue(float fBase, float fRate, int iLevel) => fBase * MathF.Pow(1f + fRate, iLevel - 1);

    /// <summary>Null when a caster of skill level <paramref name="level"/> can send these values; else why not.</summary>
    public static string? Check(GameTables tables, IReadOnlyList<int> iv, IReadOnlyList<float> fv, int level)
    {
        if (iv.Count == 0)
            return "no skill";
        var type = (eSkillType)iv[0];
        if (level <= 0)
            return $"{type} cast at skill level {level}";
        var row = tables.GetTableValues(eTables.eSKILL, type.ToString());
        if (row == null)
            return $"{type} is no skill";
        for (int i = 0; i < fv.Count; i++)
            if (!float.IsFinite(fv[i]))
                return $"{type} value {fv[i]}";
        float damage = LevelValue(row.GetFloat(TblSkill.f_Damage), row.GetFloat(TblSkill.f_DamageRate), level);
        float target = LevelValue(row.GetFloat(TblSkill.f_Target), row.GetFloat(TblSkill.f_TargetRate), level);
        float time = LevelValue(row.GetFloat(TblSkill.f_Time), row.GetFloat(TblSkill.f_TimeRate), level);
        // a random count is the target plus at most 1.1, truncated
        int units = (int)(target + 1.1f) + 1;
        string? Over(string what, float value, float most) =>
            value < 0 || value > most * Tolerance ? $"{type} {what} {value} past the {most} of level {level}" : null;
        string? Count() => iv.Count - 1 > units ? $"{type} on {iv.Count - 1} units, level {level} reaches {units}" : null;
        return type switch
        {
            eSkillType.skill_heal when fv.Count >= 1 => Over("heal", fv[0], damage) ?? Count(),
            eSkillType.skill_wind when fv.Count >= 2 => Over("power", fv[0], damage) ?? Over("time", fv[1], time),
            eSkillType.skill_arrows when fv.Count >= 3 => (MathF.Abs(fv[0]) > MaxArrowOffset ? $"arrows {fv[0]} from the castle" : null)
                ?? Over("time", fv[1], time) ?? Over("damage", fv[2], damage),
            eSkillType.skill_rage or eSkillType.skill_freeze when fv.Count >= 1 => Over("time", fv[0], time) ?? Count(),
            eSkillType.skill_lightning when fv.Count >= 1 => Over("damage", fv[0], damage) ?? Count(),
            _ => $"{type} with {fv.Count} values",
        };
    }
}
