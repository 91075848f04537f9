using Packet;
using Vantorel.Core.Formulas;

namespace Vantorel.Server.Battles;

/// <summary>Which relay and skill messages are well formed enough to forward: known commands with their value
/// counts, unit numbers in range, finite numbers. Anything else is dropped.</summary>
public static class RelayRules
{
    public const int MaxUnitNumber = 1_000_000;
    public const int MaxUnitsPerSkill = 64;

    public static bool IsWellFormed(tag_ROOM_RELAY relay)
    {
        var v = relay.MIValues;
        return relay.MECmd switch
        {
            eRoomCmd.EUnitSpawn => v.Count == 2 && IsUnit(v[0]) && v[1] is >= 0 and < 5,
            // the target may be none (0) or a castle (1)
            eRoomCmd.EUnitTarget => v.Count == 2 && IsUnit(v[0]) && (v[1] is 0 or 1 || IsUnit(v[1])),
            eRoomCmd.EUnitDead => v.Count == 1 && (v[0] == 1 || IsUnit(v[0])),
            _ => false,
        };
    }

    public static bool IsWellFormed(tag_ROOM_SKILL skill)
    {
        var iv = skill.MIValues;
        var fv = skill.MFValues;
        if (iv.Count == 0 || fv.Any(f => !float.IsFinite(f)))
            return false;
        bool units = iv.Count - 1 <= MaxUnitsPerSkill && iv.Skip(1).All(IsUnit);
        return (eSkillType)iv[0] switch
        {
            eSkillType.skill_heal or eSkillType.skill_rage or eSkillType.skill_freeze or eSkillType.skill_lightning => fv.Count == 1 && units,
            eSkillType.skill_wind => iv.Count == 1 && fv.Count == 2,
            eSkillType.skill_arrows => iv.Count == 2 && fv.Count == 3,
            _ => false,
        };
    }

    private static bool IsUnit(int n) => n is >= 101 and <= MaxUnitNumber;
}
