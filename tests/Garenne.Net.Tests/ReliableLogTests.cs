using Garenne.Net.Protocol;

namespace Garenne.Net.Tests;

/// <summary>What each end sends again when a place is taken back: the messages after the other's count, or nothing when some are gone.</summary>
public class ReliableLogTests
{
    private static ReliableLog Log(int messages, double keepSeconds = 10, long maxBytes = 1 << 20, bool holding = false, double step = 1)
    {
        var log = new ReliableLog(keepSeconds, maxBytes) { Holding = holding };
        for (var i = 1; i <= messages; i++)
        {
            log.Add([(byte)i, 0, 0, 0], i * step);
        }
        return log;
    }

    // (messages sent, the other end's count, seconds kept, bytes kept, holding) → the messages sent again, or null.
    [Theory]
    [InlineData(5, 5, 10, 1 << 20, false, "")]            // nothing missed
    [InlineData(5, 3, 10, 1 << 20, false, "4 5")]         // the last two lost with the old connection
    [InlineData(5, 0, 10, 1 << 20, false, "1 2 3 4 5")]   // everything since the join
    [InlineData(5, 6, 10, 1 << 20, false, null)]          // more than was sent: a count that cannot be
    [InlineData(5, -1, 10, 1 << 20, false, null)]
    [InlineData(20, 5, 10, 1 << 20, false, null)]         // older than kept while the link was up
    [InlineData(20, 12, 10, 1 << 20, false, "13 14 15 16 17 18 19 20")]
    [InlineData(20, 5, 10, 1 << 20, true, "6 7 8 9 10 11 12 13 14 15 16 17 18 19 20")] // while the link is down nothing goes for its age
    [InlineData(20, 15, 10, 12, true, null)]              // but the bytes bound holds: three messages of four bytes
    [InlineData(20, 17, 10, 12, true, "18 19 20")]
    public void The_tail_is_what_the_other_end_missed_when_the_log_still_holds_it(int sent, long received, double keep, long maxBytes, bool holding,
        string? expected)
    {
        var log = Log(sent, keep, maxBytes, holding);
        Assert.Equal(sent, log.Count);
        var ok = log.TryTail(received, out var tail);
        Assert.Equal(expected != null, ok);
        if (expected != null)
        {
            Assert.Equal(expected, string.Join(" ", tail.Select(m => m[0])));
        }
    }
}
