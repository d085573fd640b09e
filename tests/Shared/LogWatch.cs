using System.Text.RegularExpressions;
using Garenne.Engine.Logging;
using Microsoft.Extensions.Logging;

namespace Garenne.Testing;

/// <summary>
/// Watches a log and fails the test on an error line it did not expect. The engine logs a component's
/// exception and carries on, so without this a rule that throws every frame leaves its tests green.
/// A test that provokes an error says so with <see cref="Expect"/>; an expected line that never comes
/// fails the test too.
/// </summary>
internal sealed partial class LogWatch
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Line)> _lines = new();
    private readonly List<(LogLevel Level, string Text)> _expected = new();
    private int _checked;

    public LogWatch(PlainLineLoggerProvider provider) =>
        provider.LineWritten += (level, line) =>
        {
            lock (_gate) _lines.Add((Normalise(level), line));
        };

    /// <summary>A line of <paramref name="level"/> containing <paramref name="text"/> is part of what the test checks.</summary>
    public void Expect(LogLevel level, string text)
    {
        lock (_gate) _expected.Add((Normalise(level), text));
    }

    /// <summary>Fails at once on an unexpected error line written since the last check, so the failure points at its frame.</summary>
    public void ThrowIfUnexpected()
    {
        List<string> unexpected;
        lock (_gate)
        {
            unexpected = Unexpected(_lines.Skip(_checked));
            _checked = _lines.Count;
        }
        if (unexpected.Count > 0) throw new UnexpectedLogException("unexpected error lines:\n" + string.Join("\n", unexpected));
    }

    /// <summary>The final check: no unexpected error line at all, and every expected line came.</summary>
    public void Verify()
    {
        List<string> unexpected, missing;
        lock (_gate)
        {
            unexpected = Unexpected(_lines);
            missing = _expected.Where(x => !_lines.Any(l => Matches(l, x))).Select(x => $"{x.Level}: {x.Text}").ToList();
        }
        if (unexpected.Count > 0) throw new UnexpectedLogException("unexpected error lines:\n" + string.Join("\n", unexpected));
        if (missing.Count > 0) throw new UnexpectedLogException("expected log lines that never came:\n" + string.Join("\n", missing));
    }

    private List<string> Unexpected(IEnumerable<(LogLevel Level, string Line)> lines) =>
        lines.Where(l => l.Level == LogLevel.Error && !_expected.Any(x => Matches(l, x))).Select(l => l.Line).ToList();

    private static bool Matches((LogLevel Level, string Line) line, (LogLevel Level, string Text) expected) =>
        line.Level == expected.Level && line.Line.Contains(expected.Text, StringComparison.Ordinal);

    private static LogLevel Normalise(LogLevel level) => level == LogLevel.Critical ? LogLevel.Error : level;

    /// <summary>
    /// The error lines in a log file or a child's output: the game's own error lines, Raylib's, and an
    /// unhandled exception. Native libraries' chatter (ALSA's complaints on a machine without sound) is not ours.
    /// </summary>
    public static List<string> ErrorLines(string output) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => ErrorLine().IsMatch(l)).ToList();

    [GeneratedRegex(@"^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} error: |ERROR: |Unhandled exception)")]
    private static partial Regex ErrorLine();
}

internal sealed class UnexpectedLogException(string message) : Exception(message);
