using System.Text.RegularExpressions;
using Garenne.Engine.Logging;
using Microsoft.Extensions.Logging;

namespace Garenne.Testing;

/// <summary>
/// Watches a log and fails the test on a warning or error line it did not expect. The engine logs a
/// component's exception and carries on, and a failure path logs its warning and carries on, so without
/// this a rule that throws every frame or a request that always fails leaves its tests green. A test that
/// provokes such a line names its text with <see cref="Expect"/>, as the room harness's tests do; an
/// expected line that never comes fails the test too.
/// </summary>
internal sealed partial class LogWatch
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Line)> _lines = new();
    private readonly List<string> _expected = new();
    private int _checked;

    public LogWatch(PlainLineLoggerProvider provider) =>
        provider.LineWritten += (level, line) =>
        {
            lock (_gate) _lines.Add((level, line));
        };

    /// <summary>A warning or error line containing <paramref name="text"/> is part of what the test checks.</summary>
    public void Expect(string text)
    {
        lock (_gate) _expected.Add(text);
    }

    /// <summary>Fails at once on an unexpected warning or error written since the last check, so the failure points at its frame.</summary>
    public void ThrowIfUnexpected()
    {
        List<string> unexpected;
        lock (_gate)
        {
            unexpected = Unexpected(_lines.Skip(_checked));
            _checked = _lines.Count;
        }
        if (unexpected.Count > 0) throw new UnexpectedLogException("unexpected log lines:\n" + string.Join("\n", unexpected));
    }

    /// <summary>The final check: no unexpected warning or error at all, and every expected line came.</summary>
    public void Verify()
    {
        List<string> unexpected, missing;
        lock (_gate)
        {
            unexpected = Unexpected(_lines);
            missing = _expected.Where(x => !_lines.Any(l => Alarming(l.Level) && l.Line.Contains(x, StringComparison.Ordinal))).ToList();
        }
        if (unexpected.Count > 0) throw new UnexpectedLogException("unexpected log lines:\n" + string.Join("\n", unexpected));
        if (missing.Count > 0) throw new UnexpectedLogException("expected log lines that never came:\n" + string.Join("\n", missing));
    }

    private List<string> Unexpected(IEnumerable<(LogLevel Level, string Line)> lines) =>
        lines.Where(l => Alarming(l.Level) && !_expected.Any(x => l.Line.Contains(x, StringComparison.Ordinal))).Select(l => l.Line).ToList();

    private static bool Alarming(LogLevel level) => level is >= LogLevel.Warning and < LogLevel.None;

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
