namespace Vantorel.Core.Tables;

/// <summary>Unit tribes, named exactly as the s_Tribe column writes them.</summary>
public enum eUnitTribe
{
    human = 0,
    gnome = 1,
    goblin = 2,
    beast = 3,
    skeleton = 4,
    elf = 5,
    dwarf = 6,
    orc = 7,
    legend = 8,
    undead = 9,
    eMAX = 10,
}
