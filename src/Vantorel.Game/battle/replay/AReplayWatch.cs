namespace Vantorel.Game;

/// <summary>
/// Where a battle file goes to be watched: the profile's battle list, the top-battles list and a file dropped on
/// the window all hand its bytes here, and the viewer takes it from there (or shows why it cannot).
/// </summary>
public static class AReplayWatch
{
    /// <summary>The viewer, once the game has one: the file's bytes, a title for the viewer's header, and what
    /// leaving the viewer goes back to (null: the lobby).</summary>
    public static Action<byte[], string, Action?>? Viewer;

    /// <summary>A battle file is being watched: nothing the game does meanwhile may reach the server.</summary>
    public static bool Watching { get; internal set; }

    /// <summary>Opens the viewer on a battle file; <paramref name="back"/> is run once the viewer is left and the lobby
    /// is up again (to reopen the list it was opened from). False when no viewer is there to take it.</summary>
    public static bool Watch(byte[] file, string title, Action? back = null)
    {
        var viewer = Viewer;
        if (viewer == null)
            return false;
        viewer(file, title, back);
        return true;
    }
}
