/*
 * Checks how LogSummary thins what a logger receives: the first warning of a kind passes at once
 * as one short line, repeats are held, and Flush writes one count for them. One test sends an
 * Orleans category and one of our own into the same RecordingLogger and compares its lines by
 * position, so the order of log calls and flushes matters. The other calls Shorten directly for
 * the text rules. Flush is called by hand where a minute would otherwise have to pass.
 */
using Microsoft.Extensions.Logging;

namespace Garenne.Cluster.Tests;

public sealed class LogSummaryTests
{
    /// <summary>What a survivor's Orleans logs within a second when a node dies: dozens of one kind, with long stacks.</summary>
    [Fact]
    public void A_burst_of_one_kind_is_one_short_line_then_one_count_a_minute_while_other_kinds_and_categories_pass()
    {
        var lines = new RecordingLogger();
        using var summary = new LogSummary();
        var orleans = summary.Wrap("Orleans.Runtime.Messaging.SiloConnection", lines);
        var ours = summary.Wrap("Garenne.Cluster", lines);
        var stack = new InvalidOperationException("connection reset by S127.0.0.1:11112:1\n" + string.Concat(Enumerable.Repeat("   at Orleans.Networking.Frame()\n", 120)));

        // Only the first of these 37 reaches the recorder; the other 36 are held, and the flush
        // below reports that number.
        for (var i = 0; i < 37; i++)
        {
            orleans.LogWarning(new EventId(101021), stack, "Connection to S127.0.0.1:11112:1 failed " + new string('x', 4000));
        }
        // Same event id as the burst but another level: it counts as another kind and passes.
        orleans.LogError(new EventId(101021), "Error of the same event");
        orleans.LogWarning(new EventId(100613), "Probe of S127.0.0.1:11112:1 timed out");
        for (var i = 0; i < 3; i++)
        {
            ours.LogWarning("room node: our own warning {N}", i);
        }
        orleans.LogInformation("not summarised below warning");

        // One line for the burst, the error, the probe, our three warnings and the information
        // line: 1 + 1 + 1 + 3 + 1 = 7.
        Assert.Equal(7, lines.Count);
        var first = lines[0];
        Assert.StartsWith("Warning 101021 Connection to S127.0.0.1:11112:1 failed xxx", first);
        // The recorder puts "Warning 101021 " (15 characters) before the shortened text, hence the
        // margin of 20.
        Assert.True(first.Length <= LogSummary.MaxLineLength + 20, first.Length.ToString());
        Assert.DoesNotContain("   at ", first);
        Assert.Equal("Error 101021 Error of the same event", lines[1]);
        Assert.Equal("Warning 100613 Probe of S127.0.0.1:11112:1 timed out", lines[2]);

        summary.Flush();
        var count = Assert.Single(lines.Skip(7));
        Assert.StartsWith("Warning 101021 Connection to S127.0.0.1:11112:1 failed", count);
        Assert.EndsWith("(36 more like it in the last minute)", count);

        // A new minute: the kind's next line goes through again, and a quiet minute adds nothing.
        summary.Flush();
        orleans.LogWarning(new EventId(101021), "Connection to S127.0.0.1:11113:1 failed");
        Assert.Equal("Warning 101021 Connection to S127.0.0.1:11113:1 failed", lines[^1]);
        // Seven lines, one count and this warning make nine, so the second flush, with nothing
        // held, wrote none.
        Assert.Equal(9, lines.Count);
    }

    [Fact]
    public void A_stack_is_cut_to_its_exception_and_a_long_line_to_its_limit()
    {
        Assert.Equal("a b (FormatException: c d)", LogSummary.Shorten("a\nb", new FormatException("c\nd")));
        var cut = LogSummary.Shorten(new string('y', 4116), null);
        Assert.Equal(LogSummary.MaxLineLength, cut.Length);
        // The ellipsis is counted within the limit, not added to it.
        Assert.EndsWith("…", cut);
    }

    /// <summary>
    /// Writes out in full an exception passed to it, so a stack that got through the summary would
    /// show in the recorded line.
    /// </summary>
    private sealed class RecordingLogger : ILogger
    {
        private readonly List<string> _lines = [];

        public int Count => _lines.Count;

        public string this[int i] => _lines[i];

        public string this[Index i] => _lines[i];

        public IEnumerable<string> Skip(int n) => _lines.Skip(n);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            _lines.Add($"{logLevel} {eventId.Id} {formatter(state, exception)}{(exception == null ? "" : " " + exception)}");
    }
}
