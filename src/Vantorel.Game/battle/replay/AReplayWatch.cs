namespace Vantorel.Game;

/// <summary>
/// Where a battle file goes to be watched: the profile's battle list, the top-battles list and a file dropped on
/// the window all hand its bytes here, and the viewer takes it from there (or shows why it cannot).
/// </summary>
public static class AReplayWatch
{
    /// <summary>The viewer, once the game has one: the file's bytes and a title for the viewer's header.</summary>
    public static Action<byte[], string>? Viewer;

    /// <summary>What leaving the viewer goes back to, for the file being handed over now (null: the lobby as it
    /// opens). Set by <see cref="Watch"/> while it calls the viewer.</summary>
    public static Action? Back { get; private set; }

    /// <summary>A battle file is being watched: nothing the game does meanwhile may reach the server.</summary>
    public static bool Watching { get; internal set; }

    /// <summary>Opens the viewer on a battle file; <paramref name="back"/> runs once the viewer is left and the lobby
    /// is up again (to reopen the list it was opened from). False when no viewer is there to take it.</summary>
    public static bool Watch(byte[] file, string title, Action? back = null)
    {
        var viewer = Viewer;
        if (viewer == null)
            return false;
        Back = back;
        try
        {
            viewer(file, title);
        }
        finally
        {
            Back = null;
        }
        return true;
    }
}
