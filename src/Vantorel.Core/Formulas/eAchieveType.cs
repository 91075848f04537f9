namespace Vantorel.Core.Formulas;

/// <summary>Achievement types: also the position of the achievement's row in the achievement table.</summary>
public enum eAchieveType
{
    eWIN = 0,
    eLOSE = 1,
    eUNIT_CARDS = 2,
    eHERO_CARDS = 3,
    eEPIC_CARDS = 4,
    eDAILY_BOX = 5,
    eAD_BOX = 6,
    eSKILL_UP = 7,
    eMAX_LEVEL = 8,
    eUP_HUMAN = 9,
    eUP_GNOME = 10,
    eUP_GOBLIN = 11,
    eUP_BEAST = 12,
    eUP_SKELETON = 13,
    eUP_ELF = 14,
    eUP_DWARF = 15,
    eUP_ORC = 16,
    eUP_LEGEND = 17,
    eUP_UNDEAD = 18,
    eMADE_COMBO4 = 19,
    eMADE_COMBO5 = 20,
    eMADE_COMBO6 = 21,
    eMADE_COMBO7 = 22,
    eMADE_COMBO8 = 23,
    eMADE_COMBO9 = 24,
    eMADE_COMBO10 = 25,
    eMAX = 26,
}
