using Garenne.Net.Transport;

namespace Garenne.Net.Tests.Transport;

public class ReplayWindowTests
{
    public static TheoryData<ulong[], bool[]> Sequences => new()
    {
        // in order, then the same counter again
        { [0, 1, 2, 1], [true, true, true, false] },
        // overtaken sends arrive late but once
        { [5, 3, 4, 3, 6], [true, true, true, false, true] },
        // a jump keeps the window's tail, and forgets what fell out of it
        { [2000, 1000, 977, 976, 1000], [true, true, true, false, false] },
        // a jump past the whole window
        { [1, 5000, 1, 4000], [true, true, false, true] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void A_counter_is_taken_once_and_never_when_older_than_the_window(ulong[] counters, bool[] fresh)
    {
        var window = new ReplayWindow();
        var seen = counters.Select(c =>
        {
            var ok = window.IsFresh(c);
            if (ok)
            {
                window.Mark(c);
            }
            return ok;
        });
        Assert.Equal(fresh, seen.ToArray());
    }
}
