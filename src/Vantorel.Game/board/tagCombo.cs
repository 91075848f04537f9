namespace Vantorel.Game;

/// <summary>One group found by a match check: the gems of one same-coloured region that lie in a line.</summary>
public sealed class tagCombo
{
    public eGemTypes m_eGemType;
    public readonly List<AGem> m_kMatchedGems = new(Const.__BOARD_SLOTS);
}
