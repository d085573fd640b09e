using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Garenne.Cluster;

/// <summary>
/// Orleans' and Polly's warnings and errors, one line per kind (category, event and level) a minute: when a
/// node dies each survivor logs dozens of them within a second, some of them thousands of characters of
/// stack. The first of a kind in a minute goes through, cut short, without its stack; the others are
/// counted, and the minute's end brings one line with the last of them and their number.
/// </summary>
internal sealed class LogSummary : IDisposable
{
    public const int MaxLineLength = 500;
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<(string Category, int Event, LogLevel Level), Kind> _kinds = new();
    private readonly ITimer _timer;

    public LogSummary(TimeProvider? time = null)
    {
        _timer = (time ?? TimeProvider.System).CreateTimer(_ => Flush(), null, Interval, Interval);
    }

    /// <summary>True for the categories summarised.</summary>
    public static bool Summarises(string category) =>
        category.StartsWith("Orleans", StringComparison.Ordinal) || category.StartsWith("Polly", StringComparison.Ordinal);

    public ILogger Wrap(string category, ILogger inner) => Summarises(category) ? new SummaryLogger(this, category, inner) : inner;

    /// <summary>Writes one line for every kind held back since the last flush.</summary>
    public void Flush()
    {
        foreach (var (key, kind) in _kinds)
        {
            string? text;
            int count;
            lock (kind)
            {
                (text, count) = (kind.Last, kind.Held);
                kind.Held = 0;
                kind.Passed = false;
            }
            if (count > 0)
            {
                kind.Log.Log(key.Level, new EventId(key.Event), "{Text} ({Count} more like it in the last minute)", text, count);
            }
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
    }

    internal static string Shorten(string message, Exception? exception)
    {
        var line = message.ReplaceLineEndings(" ");
        if (exception != null)
        {
            line += $" ({exception.GetType().Name}: {exception.Message.ReplaceLineEndings(" ")})";
        }
        return line.Length <= MaxLineLength ? line : line[..(MaxLineLength - 1)] + "…";
    }

    private sealed class Kind(ILogger log)
    {
        public ILogger Log { get; } = log;
        public bool Passed;
        public int Held;
        public string? Last;
    }

    private sealed class SummaryLogger(LogSummary summary, string category, ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel < LogLevel.Warning)
            {
                inner.Log(logLevel, eventId, state, exception, formatter);
                return;
            }
            if (!inner.IsEnabled(logLevel))
            {
                return;
            }
            var text = Shorten(formatter(state, exception), exception);
            var kind = summary._kinds.GetOrAdd((category, eventId.Id, logLevel), _ => new Kind(inner));
            lock (kind)
            {
                if (kind.Passed)
                {
                    kind.Held++;
                    kind.Last = text;
                    return;
                }
                kind.Passed = true;
            }
            inner.Log(logLevel, eventId, "{Text}", text);
        }
    }
}
