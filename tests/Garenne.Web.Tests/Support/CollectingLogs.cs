/*
 * Captures log output in memory so that tests can assert on it. The loggers made by CreateLogger
 * write to the two queues of their provider, whatever their category. The queues are concurrent
 * because the service may log from several threads at once.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Garenne.Web.Tests.Support;

/// <summary>Keeps every log line, at every level, for tests that read what the service writes.</summary>
public sealed class CollectingLogs : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ConcurrentQueue<LogEntry> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Leaves the queues filled, because TestService reads them after it has disposed the host.
    /// </summary>
    public void Dispose() { }

    public sealed record LogEntry(LogLevel Level, string Category, string Message, Exception? Exception)
    {
        /// <summary>
        /// The level name comes first, so a test can filter with StartsWith("Error").
        /// </summary>
        public override string ToString() => $"{Level} {Category}: {Message} {Exception}";
    }

    sealed class Logger(CollectingLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // The exception is kept beside the text because formatters commonly leave it out of
            // the message.
            var entry = new LogEntry(logLevel, category, formatter(state, exception), exception);
            owner.Entries.Enqueue(entry);
            owner.Lines.Enqueue(entry.ToString());
        }
    }
}
