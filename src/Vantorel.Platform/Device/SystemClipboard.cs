namespace Vantorel.Platform.Device;

/// <summary>
/// The desktop's clipboard, for texts a player passes on (a friend's room code). The window host plugs in the
/// system's clipboard; without one (headless) the text stays in this process, so a copy can still be pasted back.
/// </summary>
public static class SystemClipboard
{
    private static string _text = "";

    /// <summary>Set by the window host: writes and reads the system's clipboard.</summary>
    public static Action<string>? Writer { get; set; }
    public static Func<string?>? Reader { get; set; }

    public static void SetText(string text)
    {
        _text = text;
        Writer?.Invoke(text);
    }

    public static string GetText() => Reader?.Invoke() ?? _text;
}
