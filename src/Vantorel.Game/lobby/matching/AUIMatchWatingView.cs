using Vantorel.Platform;
using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>What the battle waiting screen's builder made, by the names its controller knows them.</summary>
public sealed class AUIMatchWatingView
{
    public required AWatingSeat[] m_kObjLeftSeats { get; init; }
    public required AWatingSeat[] m_kObjRightSeats { get; init; }
    public required Text m_kTextMyNickname { get; init; }
    public required GameObject m_kObjEnemyNickname { get; init; }
    public required Text m_kTextEnemyNickname { get; init; }
    public required Text m_kTextFileName { get; init; }
    public required Transform m_kFigureHolder { get; init; }
    /// <summary>The searching animation: a glass circling over the field, and its line of text.</summary>
    public required GameObject m_kObjMagnifyingGlass { get; init; }
    public required Text m_kTxtSearching { get; init; }
    public required Button m_kBtnCancelPvP { get; init; }
    public required Text m_kTxtFee { get; init; }
    /// <summary>The league searched and the trophies an opponent may have, widening with each try.</summary>
    public required Text m_kTxtRange { get; init; }
}
