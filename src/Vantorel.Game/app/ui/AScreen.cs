using Vantorel.Platform;

namespace Vantorel.Game;

/// <summary>
/// A screen or popup: the controller component of objects its builder made. The builder hands over a typed view
/// (a small record of the children the controller uses), so a screen is one builder and one controller and its
/// children are never looked up by name or wired field by field.
/// </summary>
public abstract class AScreen<TView> : Component where TView : class
{
    private TView? m_kView;

    /// <summary>The children the builder made for this controller.</summary>
    public TView View => m_kView ?? throw new InvalidOperationException(GetType().Name + " was added without its builder's view");

    /// <summary>Puts the controller on the object its builder made; the view is there before Awake runs.</summary>
    public static TScreen Attach<TScreen>(GameObject kObject, TView kView) where TScreen : AScreen<TView>, new()
    {
        ArgumentNullException.ThrowIfNull(kView);
        var kScreen = new TScreen();
        ((AScreen<TView>)kScreen).m_kView = kView;
        kObject.AddComponent(kScreen);
        return kScreen;
    }

    /// <summary>The back key while this screen is the one asked; true when it used the key.</summary>
    public virtual bool OnBackButton() => false;
}
