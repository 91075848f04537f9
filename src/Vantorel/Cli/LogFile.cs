using System.Globalization;
using Vantorel.Platform;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Cli;

/// <summary>
/// The program's log file in the user's data folder: every entry of the platform log, informational ones
/// included, with its time. The previous run's file is kept beside it as "vantorel.1.log".
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "vantorel.log";
    private const long MaxBytes = 16L * 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private long _written;

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
        Log.MessageReceived += Write;
    }

    public string Path { get; }

    /// <summary>Opens the file, or nothing (with a warning) when the folder cannot be written.</summary>
    public static LogFile? Open(string? directory = null)
    {
        var dir = System.IO.Path.Combine(directory ?? UserDirectories.Data, "logs");
        var path = System.IO.Path.Combine(dir, FileName);
        try
        {
            Directory.CreateDirectory(dir);
            if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(dir, "vantorel.1.log"), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new LogFile(path, new StreamWriter(stream) { AutoFlush = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"no log file: {e.Message}");
            return null;
        }
    }

    private void Write(string text, string stack, LogType type)
    {
        lock (_gate)
        {
            // a runaway log stops at the cap instead of filling the disk
            if (_writer == null || _written > MaxBytes) return;
            var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {Mark(type)} {text}");
            if (stack.Length > 0 && type >= LogType.Error) line += Environment.NewLine + stack;
            try
            {
                _writer.WriteLine(line);
                _written += line.Length + 1;
            }
            catch (IOException) { _writer = null; }
        }
    }

    private static string Mark(LogType type) => type switch
    {
        LogType.Log => "info",
        LogType.Warning => "warn",
        _ => "fail",
    };

    public void Dispose()
    {
        Log.MessageReceived -= Write;
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
