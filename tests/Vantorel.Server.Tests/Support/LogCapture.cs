/*
 * Collects formatted log lines from all the loggers it creates into one shared queue, which tests
 * search by text. The queue is concurrent because server threads may log while a test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Vantorel.Server.Tests.Support;

/// <summary>Keeps every log line of a test server so tests can look for what was logged.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<(string Category, LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Texts(string contains) => Lines.Where(l => l.Text.Contains(contains, StringComparison.Ordinal)).Select(l => l.Text);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Level filtering is left to the logging set-up; whatever reaches this logger is kept.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception's full text is appended, so Texts can also match on an exception's type or
        /// message.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.Lines.Enqueue((category, logLevel, formatter(state, exception) + (exception == null ? "" : " " + exception)));
    }
}
