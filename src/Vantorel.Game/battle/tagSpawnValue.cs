namespace Vantorel.Game;

/// <summary>One spawn gauge of the computer opponent: points collected toward the unit's cost.</summary>
public sealed class tagSpawnValue
{
    public float m_fCur;
    public float m_fMax;
}
