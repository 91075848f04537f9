using Vantorel.Platform.UI;

namespace Vantorel.Game;

/// <summary>What the battle-mode chooser's builder made.</summary>
public sealed class AUIMatchingView
{
    public required ScrollRect m_kScrollRect { get; init; }
    public required RectTransform m_kContent { get; init; }
    /// <summary>One page per battle-mode row, in table order.</summary>
    public required AUIMatchingPage[] m_kPages { get; init; }
    public required Button m_kBtnBack { get; init; }
    /// <summary>Opens the friendly panel: a battle with a friend by code.</summary>
    public required Button m_kBtnFriend { get; init; }
    public required float m_fPageWidth { get; init; }
}
