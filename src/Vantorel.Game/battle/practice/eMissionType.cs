namespace Vantorel.Game;

/// <summary>What a practice mission asks for.</summary>
public enum eMissionType
{
    /// <summary>A combo of at least the mission's size in one move.</summary>
    eCOMBO = 0,
    /// <summary>Send own units onto the field.</summary>
    eCALL_UNIT = 1,
    /// <summary>Kill enemy units.</summary>
    eKILL_UNIT = 2,
    /// <summary>Bring down the enemy castle.</summary>
    eDESTROY = 3,
}
