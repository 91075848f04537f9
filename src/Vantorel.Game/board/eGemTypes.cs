namespace Vantorel.Game;

/// <summary>Gem colours; a gem whose type is above 4 counts as empty. Colour number = type + 1.</summary>
public enum eGemTypes
{
    eGEM_TYPE0 = 0, // sky
    eGEM_TYPE1 = 1, // red
    eGEM_TYPE2 = 2, // green
    eGEM_TYPE3 = 3, // yellow
    eGEM_TYPE4 = 4, // magenta
    eGEM_MAX = 5,
    MAX_GEM_TYPES = 5,
}
