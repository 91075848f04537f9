using Vantorel.Platform.Diagnostics;

namespace Vantorel.Game;

// Errors, failed asserts and exceptions go to the server's error report, each distinct text once, so a fault
// that repeats every frame cannot flood the connection.
public sealed partial class AppMain
{
    private const int MAX_REPORTED_TEXTS = 512;

    private static readonly object ms_kReportLock = new();
    private static readonly HashSet<string> ms_kReportedTexts = new(StringComparer.Ordinal);
    [ThreadStatic] private static bool ms_bInHandleLog;

    /// <summary>The network manager's error report; installed by the network layer when it exists.</summary>
    public static Action<string, string, LogType>? ErrorReporter { get; set; }

    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        var kReport = ErrorReporter;
        if (kReport == null || ms_bInHandleLog) return;
        lock (ms_kReportLock)
        {
            // once the set is full the oldest knowledge is dropped wholesale; a rare repeat beats unbounded memory
            if (ms_kReportedTexts.Count >= MAX_REPORTED_TEXTS) ms_kReportedTexts.Clear();
            if (!ms_kReportedTexts.Add(logString)) return;
        }
        // a report that itself logs an error must not report again
        ms_bInHandleLog = true;
        try
        {
            kReport(logString, stackTrace, type);
        }
        finally
        {
            ms_bInHandleLog = false;
        }
    }

    /// <summary>Forgets which texts were reported (a new connection may report them again).</summary>
    public static void ResetReportedErrors()
    {
        lock (ms_kReportLock) ms_kReportedTexts.Clear();
    }
}
