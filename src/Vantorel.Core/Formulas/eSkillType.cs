namespace Vantorel.Core.Formulas;

/// <summary>Skill numbers: the position of the skill's row in the skill table.</summary>
public enum eSkillType
{
    skill_castle = 0,
    skill_power = 1,
    skill_heal = 2,
    skill_wind = 3,
    skill_arrows = 4,
    skill_rage = 5,
    skill_freeze = 6,
    skill_lightning = 7,
    eMAX = 8,
}
