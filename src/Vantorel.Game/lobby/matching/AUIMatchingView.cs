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
    /// <summary>The arrows either side of the strip, shown where there is a page to go to.</summary>
    public required Button m_kBtnPrev { get; init; }
    public required Button m_kBtnNext { get; init; }
    /// <summary>One dot per page the strip could show; the current page's is lit.</summary>
    public required Image[] m_kDots { get; init; }
}
