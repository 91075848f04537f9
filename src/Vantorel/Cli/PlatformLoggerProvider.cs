using Microsoft.Extensions.Logging;
using Vantorel.Platform.Diagnostics;

namespace Vantorel.Cli;

/// <summary>Sends the built-in server's log into the program's own log: its lines reach the log file, and the
/// console only where the console level lets them through.</summary>
public sealed class PlatformLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger();

    public void Dispose() { }

    private sealed class Logger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = $"server: {formatter(state, exception)}";
            if (exception != null) text += $" ({exception.GetType().Name}: {exception.Message})";
            var type = logLevel switch
            {
                >= LogLevel.Error => LogType.Error,
                LogLevel.Warning => LogType.Warning,
                _ => LogType.Log,
            };
            Vantorel.Platform.Diagnostics.Log.Write(type, text, "");
        }
    }
}
