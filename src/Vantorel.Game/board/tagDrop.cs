namespace Vantorel.Game;

/// <summary>One colour of the deck's tally: the colour number and how many deck units have it.</summary>
public sealed class tagDrop
{
    public int m_iColor;
    public int m_iCount;

    public tagDrop(int iColor, int iCount)
    {
        m_iColor = iColor;
        m_iCount = iCount;
    }
}
