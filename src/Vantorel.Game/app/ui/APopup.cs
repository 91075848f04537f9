namespace Vantorel.Game;

/// <summary>
/// A popup over a screen (a deck editor, a box opening, a profile …): opened and closed by its controller, and the
/// first asked about the back key while it is open, newest first, after the message boxes.
/// </summary>
public abstract class APopup<TView> : AScreen<TView>, IBackButtonTarget where TView : class
{
    public bool IsOpen => GameObject.ActiveSelf;

    public virtual void Open()
    {
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        APopupStack.Push(this);
    }

    public virtual void Close()
    {
        APopupStack.Remove(this);
        GameObject.SetActive(false);
    }

    /// <summary>By default the back key closes the popup.</summary>
    public override bool OnBackButton()
    {
        if (!IsOpen) return false;
        Close();
        return true;
    }

    protected override void OnDestroy() => APopupStack.Remove(this);
}
