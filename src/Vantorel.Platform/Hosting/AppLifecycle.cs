namespace Vantorel.Platform.Hosting;

/// <summary>
/// What the host tells the game about the application itself: going to the background and back (on the desktop:
/// the window minimised or losing the focus) and the user asking to close the window.
/// </summary>
public sealed class AppLifecycle
{
    public static AppLifecycle Of(Engine engine) => engine.GetOrAddService(static () => new AppLifecycle());

    /// <summary>True while the application is in the background.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Raised with true when the application goes to the background, false when it comes back.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Asked when the user closes the window: true when the game takes it over (to ask first), false to
    /// let the window close at once.</summary>
    public Func<bool>? CloseRequested { get; set; }

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    /// <summary>The window's close button: answers whether the window should stay open.</summary>
    public bool RequestClose()
    {
        var handler = CloseRequested;
        if (handler == null) return false;
        try
        {
            return handler();
        }
        catch (Exception e)
        {
            Diagnostics.Log.Exception(e);
            return false;
        }
    }
}
