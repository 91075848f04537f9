namespace Vantorel.Core.Tables;

/// <summary>Where the table code writes its log lines. The game routes it to the platform log; the
/// checker and tests capture it per thread so a load on another thread is not mixed in.</summary>
public static class TableLog
{
    /// <summary>Receives (isError, line). Errors go to standard error until the host sets its own.</summary>
    public static Action<bool, string> Sink { get; set; } = (isError, line) =>
    {
        if (isError) Console.Error.WriteLine(line);
    };

    [ThreadStatic] private static List<string>? ms_kCapture;

    public static void Info(string line) => Write(false, line);

    public static void Error(string line) => Write(true, line);

    private static void Write(bool isError, string line)
    {
        if (ms_kCapture != null)
        {
            ms_kCapture.Add(line);
            return;
        }
        Sink(isError, line);
    }

    /// <summary>Collects every line written on this thread into <paramref name="lines"/> until disposed.</summary>
    public static IDisposable Capture(List<string> lines)
    {
        var previous = ms_kCapture;
        ms_kCapture = lines;
        return new Restore(previous);
    }

    private sealed class Restore(List<string>? previous) : IDisposable
    {
        public void Dispose() => ms_kCapture = previous;
    }
}
