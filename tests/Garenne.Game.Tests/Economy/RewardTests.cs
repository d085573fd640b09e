/*
 * Covers giving rewards through the panel and buying through the wallet. A give credits the stored
 * balance, opens the panel and, for amounts above one, counts up on screen with a rising sound.
 * GiveAndWatch steps the game frame by frame to time that count, while the other tests compare
 * balances, store writes and Changed events before and after a call. Both views matter, because
 * the display runs on long after the credit.
 */
using System.Numerics;
using Garenne.Engine.Rendering;
using Garenne.Game.Economy;
using Garenne.Game.Profile;

namespace Garenne.Game.Tests.Economy;

public sealed class RewardTests : IDisposable
{
    private readonly EconomyRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>Gives and records every change of the counter text, with its time from the give.</summary>
    private (bool Given, List<(double At, string Text)> Counter) GiveAndWatch(RewardPanel panel, Reward reward, double seconds = 2.5)
    {
        var start = _run.Time;
        var given = panel.Give(reward);
        var seen = new List<(double, string)>();
        var last = panel.Counter.Text;
        // The text is read before any frame has run, so a counter filled at once by the give would
        // show up here with time 0.
        if (last.Length > 0) seen.Add((0, last));
        for (var t = 0.0; t < seconds; t += GameTestRuntime.Dt)
        {
            _run.Game.Frame();
            if (panel.Counter.Text != last)
            {
                last = panel.Counter.Text;
                seen.Add((_run.Time - start, last));
                // The shadow is a separate text and has to change in the same frame as the
                // counter.
                Assert.Equal(last, panel.CounterShadow.Text);
            }
        }
        return (given, seen);
    }

    [Fact]
    public void Five_tickets_count_up_from_X0_in_five_rising_ticks_after_a_fifth_of_a_second()
    {
        var panel = RewardPanel.Build(_run.Canvas);
        _run.Tickets = 2;
        var (given, counter) = GiveAndWatch(panel, Reward.Tickets(5));

        Assert.True(given);
        Assert.Equal(7, _run.Tickets);
        Assert.Equal(["X0", "X1", "X2", "X3", "X4", "X5"], counter.Select(c => c.Text));
        Assert.InRange(counter[0].At, 0.19, 0.24);
        // Tick i is due at 0.2 + 0.3 * i seconds: X1 at 0.5 and X5 at 1.7, well inside the 2.5
        // seconds watched. The margins allow for whole frames.
        for (var i = 1; i <= 5; i++) Assert.InRange(counter[i].At, 0.2 + 0.3 * i - 0.01, 0.2 + 0.3 * i + 0.04);
        // Pitch is 1 + 0.08 * i, from 1.08 to 1.4, and X0 makes no sound. Rounding removes float
        // noise before the exact comparison.
        Assert.Equal([1.08f, 1.16f, 1.24f, 1.32f, 1.4f], _run.Audio.Effects.Select(e => MathF.Round(e.Pitch, 4)));
        Assert.True(_run.Game.Logged("reward Tickets 5"));
    }

    /// <summary>
    /// For kind 2 the amount is the number of the skin, so the second row gives skin 7 and not
    /// seven of something.
    /// </summary>
    public static TheoryData<int, int, int, int, string> Rewards => new()
    {
        // kind, amount, tickets after, eggs after, skin 7 after (from 1 = locked)
        { 1, 1, 0, 1, "1" },
        { 2, 7, 0, 0, "3" },
        { 0, 1, 1, 0, "1" },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void One_egg_one_ticket_or_a_skin_show_no_counter_and_a_skin_becomes_usable_whatever_it_was(int kind, int amount, int tickets, int eggs, string skin7)
    {
        var panel = RewardPanel.Build(_run.Canvas);
        // Skin 7 starts locked at 1, so the 3 expected in the skin row can come only from the
        // give.
        _run.Prefs.SetInt(ProfileKeys.Skin(7), 1);
        var (given, counter) = GiveAndWatch(panel, new Reward((RewardKind)kind, amount));

        Assert.True(given);
        Assert.Empty(counter);
        Assert.Empty(_run.Audio.Effects);
        Assert.Equal((tickets, eggs, skin7), (_run.Tickets, _run.Eggs, _run.Prefs.GetInt(ProfileKeys.Skin(7)).ToString()));
        Assert.Equal(kind == 2 ? "Lapin des neiges" : "", panel.Caption.Text);
    }

    /// <summary>
    /// Tickets and eggs need an amount above zero. Skin 15 is one past the last of fifteen, and
    /// kinds 3 and -1 match no reward.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, -3)]
    [InlineData(1, 0)]
    [InlineData(1, -3)]
    [InlineData(2, 15)]
    [InlineData(2, -1)]
    [InlineData(3, 5)]
    [InlineData(-1, 5)]
    public void Rewards_of_nothing_a_skin_outside_the_catalogue_or_an_unknown_kind_are_refused_with_an_error_line(int kind, int amount)
    {
        var panel = RewardPanel.Build(_run.Canvas);
        _run.Tickets = 4;
        _run.Eggs = 4;
        // Read after the balances are set, so the difference below holds just the writes of the
        // refused give.
        var writes = _run.Prefs.WriteCount;
        var changed = 0;
        _run.Wallet.Changed += () => changed++;
        _run.Expect("Récompense refusée");

        Assert.False(panel.Give(new Reward((RewardKind)kind, amount)));
        _run.Game.Frame();
        Assert.Equal((4, 4, 0, 0), (_run.Tickets, _run.Eggs, changed, _run.Prefs.WriteCount - writes));
        Assert.False(panel.IsOpen);
        Assert.DoesNotContain(_run.Prefs.Path is { } p ? File.ReadAllText(p) : "", "skin" + amount + "\"");
    }

    [Fact]
    public void A_reward_with_its_own_picture_keeps_the_size_of_its_kind()
    {
        var panel = RewardPanel.Build(_run.Canvas);
        var own = new Texture("own", 4, 4);
        panel.Give(Reward.SkinEggs(3));
        var eggSize = panel.Picture.Rect.Size;
        panel.Give(Reward.SkinEggs(3) with { Picture = own });
        Assert.Same(own, panel.Picture.Texture);
        // The size goes with the reward kind: a 4 by 4 texture does not shrink the picture.
        Assert.Equal(eggSize, panel.Picture.Rect.Size);
        Assert.NotEqual(Vector2.Zero, eggSize);

        // A kind with no picture of its own is given but not seen.
        var sizes = RewardPicture.For([new RewardPicture(RewardKind.Tickets, own, new Vector2(5, 5))], Reward.Skin(2));
        Assert.Equal(Vector2.Zero, sizes.Size);
    }

    [Fact]
    public void The_panel_hides_five_and_a_half_seconds_after_the_last_reward_it_was_given()
    {
        var panel = RewardPanel.Build(_run.Canvas);
        panel.Give(Reward.Tickets(5));
        _run.Seconds(5.4);
        Assert.True(panel.IsOpen);
        // 5.4 seconds is just before the 5.5 second limit and 5.6 just after it.
        _run.Seconds(0.2);
        Assert.False(panel.IsOpen);

        // A second reward while it is up gets the panel for its own full time and its own count.
        panel.Give(Reward.Tickets(3));
        _run.Seconds(3);
        panel.Give(Reward.SkinEggs(4));
        // Four eggs finish counting 0.2 + 4 * 0.3 = 1.4 seconds after their give, so X4 stands
        // here, untouched by the earlier three tickets.
        _run.Seconds(2);
        Assert.Equal("X4", panel.Counter.Text);
        // This is 8.4 seconds after the first give but 5.4 after the second, so the panel stays up
        // only if the second give restarted its time.
        _run.Seconds(3.4);
        Assert.True(panel.IsOpen);
        _run.Seconds(0.2);
        Assert.False(panel.IsOpen);
        Assert.Equal((8, 4), (_run.Tickets, _run.Eggs));
    }

    [Fact]
    public void A_purchase_pays_and_credits_in_one_write_and_buys_nothing_on_a_short_or_negative_balance()
    {
        var changed = 0;
        _run.Wallet.Changed += () => changed++;
        _run.Tickets = 3;
        var writes = _run.Prefs.WriteCount;
        Assert.True(_run.Wallet.Buy(ProfileKeys.Tickets, 2, Reward.SkinEggs(5)));
        // 3 tickets less 2 leaves 1, with 5 eggs added. One write and one event show that payment
        // and reward are stored together.
        Assert.Equal((1, 5, 1, 1), (_run.Tickets, _run.Eggs, _run.Prefs.WriteCount - writes, changed));

        Assert.False(_run.Wallet.Buy(ProfileKeys.Tickets, 2, Reward.SkinEggs(5)));
        _run.Tickets = -4;
        Assert.False(_run.Wallet.Spend(ProfileKeys.Tickets, 1));
        // Setting a balance straight in the store raises no Changed event, so the count is still 1
        // from the successful purchase.
        Assert.Equal((-4, 5, 1), (_run.Tickets, _run.Eggs, changed));
    }
}
