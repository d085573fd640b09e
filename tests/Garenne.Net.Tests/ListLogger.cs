using Microsoft.Extensions.Logging;

namespace Garenne.Net.Tests;

/// <summary>Keeps log lines so a test can check that nothing failed inside the server or a client.</summary>
internal sealed class ListLogger : ILogger
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly List<bool> _withException = new();

    public ListLogger(string name = "log") => Name = name;

    public string Name { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_gate)
            {
                return _lines.ToList();
            }
        }
    }

    /// <summary>Warnings, errors, and any line that carries an exception: what a passing test must not leave unexplained.</summary>
    public IReadOnlyList<string> Alarming
    {
        get
        {
            lock (_gate)
            {
                return _lines.Where((l, i) => l.Level >= LogLevel.Warning || _withException[i])
                    .Select(l => $"{Name} {l.Level}: {l.Text}").ToList();
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_gate)
        {
            _lines.Add((logLevel, formatter(state, exception) + (exception == null ? "" : " " + exception)));
            _withException.Add(exception != null);
        }
    }
}
