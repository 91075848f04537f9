/*
 * Numbers the table slots 0 to 12 without gaps, so eMAX equals their count.
 */
namespace Vantorel.Core.Tables;

/// <summary>Slots of the loaded game tables.</summary>
public enum eTables
{
    eUNIT = 0,
    eBATTLE_MODE = 1,
    eLEVEL_UP = 2,
    eSHOP = 3,
    eAI = 4,
    eSCORE = 5,
    eREWARD = 6,
    eSTRING = 7,
    eACHIEVE = 8,
    eSKILL = 9,
    eSTAGE = 10,
    ePRATICE = 11,
    eRANK_REWARD = 12,
    eMAX = 13,
}
