using System.Numerics;

namespace Vantorel.Game;

/// <summary>A finger on the board: its id and its point in the board's parent space.</summary>
public readonly record struct tagTouch(int m_iFingerID, Vector2 m_kPosition);
