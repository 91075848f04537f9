/*
 * Numbers the play modes explicitly; eNONE is 0, the value an unset field holds.
 */
namespace Vantorel.Game;

public enum ePlayMode
{
    eNONE = 0,
    eSTAGE_MODE = 1,
    eBATTLE_MODE = 2,
    ePRATICE_MODE = 3,
}
