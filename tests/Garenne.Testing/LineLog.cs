/*
 * Collects log lines in memory, whether pushed through Add or written through the ILogger
 * interface, and lets a test search, count or dump them. One lock guards the list and readers work
 * on a copy, so lines may arrive from other threads while a test reads.
 */
using Microsoft.Extensions.Logging;

namespace Garenne.Testing;

/// <summary>The lines of one log (a game's or the server's), kept so a test can check nothing went wrong.</summary>
public sealed class LineLog : ILogger
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LineLog(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_gate)
            {
                // Copied under the lock, so a caller can enumerate the result while new lines are
                // being added.
                return _lines.ToList();
            }
        }
    }

    public void Add(LogLevel level, string text)
    {
        lock (_gate)
        {
            _lines.Add((level, text));
        }
    }

    /// <summary>Warnings and errors: a passing test explains every one.</summary>
    public IReadOnlyList<string> Alarming => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => $"{Name}: {l.Text}").ToList();

    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public string Dump() => $"--- {Name} ---\n" + string.Join("\n", Lines.Select(l => $"{l.Level}: {l.Text}"));

    IDisposable? ILogger.BeginScope<TState>(TState state) => null;

    bool ILogger.IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// An entry carrying an exception is raised to at least Error, so a Debug entry with one still
    /// appears in Alarming; Critical stays Critical.
    /// </summary>
    void ILogger.Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Add(exception != null && logLevel < LogLevel.Error ? LogLevel.Error : logLevel,
            formatter(state, exception) + (exception == null ? "" : " " + exception));
}
