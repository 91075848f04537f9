namespace Vantorel.Game;

/// <summary>Where the boot sequence stands.</summary>
public enum eBootStep
{
    eSTART,
    eTERMS,
    eCONFIG,
    ePACKAGES,
    eUPDATE_BOX,
    eSIGN_IN,
    eCONNECTING,
    eLOGGING_IN,
    eLOADING_SCENE,
    eFAILED,
}
