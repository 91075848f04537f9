namespace Vantorel.Platform.Diagnostics;

public enum LogType
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}

/// <summary>The platform log. Every entry goes to the console sink and to every hook, on the calling thread.</summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Receives every entry with its text, stack trace (for exceptions) and type.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Entries below this level are not written to the console (hooks still get them).</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Log;
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(object? message) => Write(LogType.Log, message?.ToString() ?? "null", "");
    public static void Warning(object? message) => Write(LogType.Warning, message?.ToString() ?? "null", "");
    public static void Error(object? message) => Write(LogType.Error, message?.ToString() ?? "null", "");
    public static void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogType.Assert, message?.ToString() ?? "assertion failed", Environment.StackTrace);
    }
    public static void Exception(Exception e) => Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    public static void Write(LogType type, string text, string stack)
    {
        if (ConsoleEnabled && type >= ConsoleLevel)
        {
            lock (Gate)
            {
                var w = type >= LogType.Error ? Console.Error : Console.Out;
                w.WriteLine(type == LogType.Log ? text : $"[{type}] {text}");
                if (type == LogType.Exception && stack.Length > 0) w.WriteLine(stack);
            }
        }
        var hook = MessageReceived;
        if (hook == null) return;
        try { hook(text, stack, type); }
        catch (System.Exception e) { Console.Error.WriteLine($"log hook failed: {e.Message}"); }
    }
}
