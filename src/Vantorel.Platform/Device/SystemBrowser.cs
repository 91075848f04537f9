using System.Diagnostics;
using Vantorel.Platform.Diagnostics;
using Vantorel.Platform.Net;

namespace Vantorel.Platform.Device;

/// <summary>Opens web pages (store, terms, privacy) in the user's browser. Only http and https addresses are opened.</summary>
public static class SystemBrowser
{
    /// <summary>Test hook: receives the process that would be started, instead of starting it.</summary>
    internal static Func<ProcessStartInfo, bool>? Launcher;

    /// <summary>Answers whether the browser was asked to open <paramref name="url"/>.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Http.IsWebAddress(url, out var uri) || url.Any(char.IsControl))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        var start = StartInfoFor(uri);
        try
        {
            if (Launcher != null) return Launcher(start);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"The browser could not be started: {e.Message}");
            return false;
        }
    }

    private static ProcessStartInfo StartInfoFor(Uri uri)
    {
        // The address goes as one argument of its own, never through a shell.
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        return start;
    }
}
