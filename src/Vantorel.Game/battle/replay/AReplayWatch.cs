namespace Vantorel.Game;

/// <summary>
/// Where a battle file goes to be watched: the profile's battle list, the top-battles list and a file dropped on
/// the window all hand its bytes here, and the viewer takes it from there (or shows why it cannot).
/// </summary>
public static class AReplayWatch
{
    /// <summary>The viewer, once the game has one: the file's bytes and a title for the viewer's header.</summary>
    public static Action<byte[], string>? Viewer;

    /// <summary>Opens the viewer on a battle file. False when no viewer is there to take it.</summary>
    public static bool Watch(byte[] file, string title)
    {
        var viewer = Viewer;
        if (viewer == null)
            return false;
        viewer(file, title);
        return true;
    }
}
