/*
 * Checks that a pacer with a period of 10 passes one warning per kind and sender, refuses the rest
 * of that period, and reports how many it refused with the next line it passes.
 */
using Garenne.Game.Rooms;

namespace Garenne.Game.Tests.Rooms;

public class WarningPacerTests
{
    [Fact]
    public void One_line_per_kind_and_sender_per_period_then_the_count_of_those_held_back()
    {
        var pacer = new WarningPacer(10);
        Assert.True(pacer.MayWrite("Shoot", 2, 0, out var held));
        Assert.Equal(0, held);
        for (var t = 1; t < 10; t++) Assert.False(pacer.MayWrite("Shoot", 2, t, out _));
        // Another sender, or another kind, has its own line.
        Assert.True(pacer.MayWrite("Shoot", 3, 5, out _));
        Assert.True(pacer.MayWrite("GetChat", 2, 5, out _));
        // Time 10 is a full period after the line at 0, so this one passes and carries the nine
        // refusals from 1 to 9.
        Assert.True(pacer.MayWrite("Shoot", 2, 10, out held));
        Assert.Equal(9, held);
        Assert.True(pacer.MayWrite("Shoot", 2, 25, out held));
        Assert.Equal(0, held);
    }
}
