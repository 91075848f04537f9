namespace Vantorel.Game;

/// <summary>The drag in progress: its finger, its gem and the path it took.</summary>
public sealed class tagTouchedGem
{
    public int m_iTouchedID = -1;
    public int m_iMovingZorder = Const.Z_ORDER_GEM_FIXED;
    public int m_iGemSlot;
    public AGem? m_pkGem;
    public readonly byte[] m_pbyBoardGems = new byte[Const.__BOARD_SLOTS];
    public readonly List<int> m_kMovedSlots = new(64);

    public void Init()
    {
        m_pkGem = null;
        m_iTouchedID = -1;
        m_iMovingZorder = Const.Z_ORDER_GEM_FIXED;
    }
}
