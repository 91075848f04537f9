/*
 * Gives a settings test its own directory and records warnings from construction until Dispose,
 * which unsubscribes from the static log event before deleting the directory.
 */
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Platform.Tests;

/// <summary>A fresh folder per test, removed afterwards; also collects log warnings raised meanwhile.</summary>
internal sealed class SettingsTempFolder : IDisposable
{
    public readonly List<string> Warnings = new();

    public SettingsTempFolder()
    {
        // Written out in full because the Path property hides System.IO.Path in this class.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vantorel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log.MessageReceived += Collect;
    }

    public string Path { get; }

    public string[] Files(string pattern = "*") => Directory.GetFiles(Path, pattern, SearchOption.AllDirectories);

    private void Collect(string text, string stack, LogType type)
    {
        // The lock guards the list against messages logged from several threads at once.
        if (type == LogType.Warning) lock (Warnings) Warnings.Add(text);
    }

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
