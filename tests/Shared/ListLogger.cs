/*
 * Turns log calls of Warning or worse into strings in a list, with one lock over both adding and
 * copying so threads can log while a test reads.
 */
using Microsoft.Extensions.Logging;

namespace Garenne.Testing;

/// <summary>Keeps the warnings and errors that the test's own clients log.</summary>
internal sealed class ListLogger : ILogger
{
    private readonly object _gate = new();
    private readonly List<string> _problems = new();

    /// <summary>Each warning or worse as "Level text".</summary>
    public IReadOnlyList<string> Problems
    {
        get
        {
            lock (_gate)
            {
                // A copy, so the caller can enumerate it while Log adds more.
                return _problems.ToList();
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // IsEnabled accepts every level, so the filter is here: Information (2) is below Warning
        // (3) and is dropped.
        if (logLevel < LogLevel.Warning)
        {
            return;
        }
        lock (_gate)
        {
            // The default formatter leaves the exception out, so its text is appended.
            _problems.Add($"{logLevel} {formatter(state, exception)}{(exception == null ? "" : " " + exception)}");
        }
    }
}
