/*
 * Tests the prize wheel, from the arithmetic of a spin to its place in the event screen beside the
 * ticket shop. The first class steps the spin and the slot choice without a game. The second
 * builds the event display on a headless run and checks that money moves at the press, while the
 * animation and the panel only show the result later. The final angle is computable in advance,
 * which lets prize and wheel agree.
 */
using Garenne.Game.Economy;
using Garenne.Game.Profile;

namespace Garenne.Game.Tests.Economy;

public sealed class WheelSpinTests
{
    [Fact]
    public void A_spin_at_1000_slows_to_50_in_about_12_seconds_stops_about_5_seconds_later_and_never_turns_back()
    {
        var spin = new WheelSpin(0, 1000);
        var last = spin.Angle;
        float? slowAt = null;
        while (spin.Advance())
        {
            Assert.True(spin.Angle >= last);
            last = spin.Angle;
            // Kept from the first step at or below the slow speed, since later steps satisfy the
            // condition too.
            if (slowAt == null && spin.Speed <= WheelSpin.SlowSpeed) slowAt = spin.Elapsed;
        }
        Assert.InRange(slowAt!.Value, 11.5f, 12.5f);
        Assert.InRange(spin.Elapsed - slowAt.Value, 4.6f, 5.6f);
        // Compared without tolerance: the angle foretold from start and speed must equal the one
        // reached step by step, or the wheel could stop on another slot than the prize.
        Assert.Equal(spin.Angle, WheelSpin.StopAngle(0, 1000));
    }

    /// <summary>
    /// Slot s is at the pointer when the angle is -s * 360 / count. With 8 slots, slot 1 belongs to
    /// -45, so -40 and 310 (the same as -50) both choose it. With 4 slots, 90 equals -270, which is
    /// slot 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 8, 0)]
    [InlineData(3f, 8, 0)]
    [InlineData(-40f, 8, 1)]
    [InlineData(360f - 50f, 8, 1)]
    [InlineData(180f, 8, 4)]
    // Halfway between slots 0 and 7 (and 0 and 1): the first in order.
    [InlineData(22.5f, 8, 0)]
    [InlineData(-22.5f, 8, 0)]
    [InlineData(90f, 4, 3)]
    public void The_prize_is_the_slot_nearest_the_pointer_and_a_tie_goes_to_the_first(float angle, int count, int slot) =>
        Assert.Equal(slot, PrizeWheel.NearestSlot(angle, count));
}

public sealed class WheelAndShopTests : IDisposable
{
    private readonly EconomyRun _run = new();
    private readonly EventHud _hud;

    public WheelAndShopTests()
    {
        // The display is given one frame to start before a test uses its wheel or shop.
        _hud = EventHud.Add(_run.Screen());
        _run.Game.Frame();
    }

    public void Dispose() => _run.Dispose();

    private PrizeWheel Wheel => _hud.Wheel;

    [Fact]
    public void A_spin_is_paid_at_the_press_with_its_prize_and_shown_when_the_wheel_stops()
    {
        _run.Tickets = 3;
        Wheel.Open();
        _run.Game.Frame();
        Assert.True(Wheel.SpinButton.Interactable);
        var writes = _run.Prefs.WriteCount;
        Assert.True(Wheel.Spin());
        var prize = Wheel.Prize!;
        var (tickets, eggs) = (_run.Tickets, _run.Eggs);
        Assert.Equal(1, _run.Prefs.WriteCount - writes);
        // The spin takes all 3 tickets, so what remains is the prize itself if it was tickets, and
        // otherwise 0.
        Assert.Equal(prize.Kind == RewardKind.Tickets ? prize.Amount : 0, tickets);
        Assert.Equal(prize.Kind == RewardKind.SkinEggs ? prize.Amount : 0, eggs);
        Assert.False(Wheel.SpinButton.Interactable);
        Assert.False(Wheel.Spin());
        Assert.True(_run.Game.Logged("Speed : "));

        // A spin at speed 1000 takes about 17 seconds, so 25 leaves room.
        _run.Game.RunUntil(() => !Wheel.IsSpinning, 25, "the wheel to stop");
        Assert.False(Wheel.Modal.IsOpen);
        Assert.Same(prize, _hud.Panel.Current);
        Assert.Equal(Wheel.PrizeSlot, PrizeWheel.NearestSlot(Wheel.Angle, Wheel.Slots.Count));
        // Balances equal those read at the press: stopping shows the prize but credits nothing
        // more.
        Assert.Equal((tickets, eggs), (_run.Tickets, _run.Eggs));

        // Reopened with tickets enough, the button is back; the wheel keeps its angle.
        var angle = Wheel.Angle;
        _run.Tickets = 3;
        Wheel.Open();
        _run.Game.Frame();
        Assert.True(Wheel.SpinButton.Interactable);
        Assert.Equal(angle, Wheel.Angle);
    }

    [Fact]
    public void Closing_the_wheel_mid_spin_keeps_the_one_payment_and_the_one_prize()
    {
        _run.Tickets = 7;
        Wheel.Open();
        _run.Game.Frame();
        Wheel.Spin();
        var prize = Wheel.Prize!;
        var after = (_run.Tickets, _run.Eggs);
        _run.Seconds(2);
        Wheel.Modal.Close();
        // Two seconds into the spin the wheel is far from its natural stop, so closing must settle
        // it on the prize slot and hand the prize to the panel.
        _run.Seconds(1);
        Assert.False(Wheel.IsSpinning);
        Assert.Equal(after, (_run.Tickets, _run.Eggs));
        Assert.Same(prize, _hud.Panel.Current);
        Assert.Equal(Wheel.PrizeSlot, PrizeWheel.NearestSlot(Wheel.Angle, Wheel.Slots.Count));
    }

    [Fact]
    public void A_shop_item_for_3_tickets_opens_with_a_one_ticket_reward_and_a_double_click_buys_once()
    {
        var wheelButton = _hud.Shop.Buttons[0];
        var eggsButton = _hud.Shop.Buttons[1];
        _run.Tickets = 2;
        // The balance was set directly in the store, so a frame is needed for the buttons to catch
        // up. The give further down updates them at once.
        _run.Game.Frame();
        Assert.False(wheelButton.Interactable);
        Assert.True(eggsButton.Interactable);
        Assert.Equal("x2", _hud.Tickets.Text);

        _hud.Panel.Give(Reward.Tickets(1));
        Assert.True(wheelButton.Interactable);
        Assert.Equal(("x3", "x3"), (_hud.Tickets.Text, _hud.TicketsShadow.Text));

        _run.Click(eggsButton);
        _run.Click(eggsButton);
        // The first click pays 2 of 3 tickets for 5 eggs; the 1 left cannot pay for a second.
        Assert.Equal((1, 5), (_run.Tickets, _run.Eggs));
        Assert.Equal("x5", _hud.Eggs.Text);
        Assert.False(eggsButton.Interactable);
        Assert.False(_hud.Shop.Buy(1));
        // A number far past the buttons used here is answered with false, not an exception.
        Assert.False(_hud.Shop.Buy(7));
    }

    [Fact]
    public void The_king_rabbit_is_sold_for_20_tickets_once()
    {
        _run.Tickets = 45;
        Assert.True(_hud.Shop.Buy(2));
        Assert.Equal((25, 3), (_run.Tickets, _run.Prefs.GetInt(ProfileKeys.Skin(12))));
        Assert.False(_hud.Shop.Buttons[2].Interactable);
        // 25 tickets would cover the price of 20 again, so the refusal comes from the skin being
        // owned.
        Assert.False(_hud.Shop.Buy(2));
        Assert.Equal(25, _run.Tickets);
    }
}
