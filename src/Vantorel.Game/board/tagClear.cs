namespace Vantorel.Game;

/// <summary>One group cleared during a move, as the gauges are credited with it.</summary>
public readonly record struct tagClear(eGemTypes m_eGemType, int m_iGemCount, int m_iCombo);
