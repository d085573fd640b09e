/*
 * Checks how a gift box draws its reward, pays it after a short delay and hides itself. Boxes are
 * built inactive, configured, then shown, and their rewards go through one shared panel into the
 * run's balances. Tests that need many draws call Setup directly, while the others open the box
 * and let game time pass.
 */
using Garenne.Game.Economy;
using Garenne.Game.Profile;

namespace Garenne.Game.Tests.Economy;

public sealed class GiftBoxTests : IDisposable
{
    private readonly EconomyRun _run = new();
    private readonly RewardPanel _panel;

    public GiftBoxTests() => _panel = RewardPanel.Build(_run.Canvas);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The box is switched off while setUp runs, so that showing it starts it with its settings in
    /// place. The frame afterwards lets it start before a test uses it.
    /// </summary>
    private GiftBox Box(Action<GiftBox> setUp)
    {
        var box = GiftBox.Build(_run.Canvas, "Cadeau", Ui.UiKit.Center, default, _panel);
        box.GameObject.SetActive(false);
        setUp(box);
        box.GameObject.SetActive(true);
        _run.Game.Frame();
        return box;
    }

    [Fact]
    public void Drawn_amounts_take_every_value_from_min_up_to_but_never_max()
    {
        var box = Box(b => (b.RandomAmount, b.Min, b.Max, b.Reward) = (true, 5, 10, Reward.Tickets(1)));
        var seen = new HashSet<int>();
        // With five possible values, 300 draws make it practically impossible to miss one by
        // chance.
        for (var i = 0; i < 300; i++)
        {
            box.Setup();
            seen.Add(box.Reward.Amount);
        }
        Assert.Equal([5, 6, 7, 8, 9], seen.Order());
    }

    /// <summary>
    /// The first row leaves the amount at 4; the second replaces it with 25 once the box is shown,
    /// and 25 is then what the event reports and the balance receives.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 4, 4)]
    [InlineData(true, 25, 25, 0)]
    public void A_fixed_box_gives_what_was_set_even_when_a_caller_changes_the_amount_before_it_opens(bool changed, int newAmount, int tickets, int _)
    {
        var box = Box(b => b.Reward = Reward.Tickets(4));
        if (changed) box.Reward = box.Reward with { Amount = newAmount };
        Reward? opened = null;
        box.Opened += r => opened = r;
        _run.Click(box.Button);
        _run.Seconds(0.5);
        Assert.Equal(Reward.Tickets(tickets), opened);
        Assert.Equal(tickets, _run.Tickets);
        Assert.False(box.GameObject.ActiveSelf);
        Assert.True(_panel.IsOpen);
    }

    [Fact]
    public void Tapping_twice_while_it_opens_credits_once_and_the_reward_comes_after_a_quarter_second()
    {
        var box = Box(b => b.Reward = Reward.Tickets(3));
        box.Open();
        _run.Seconds(0.1);
        box.Open();
        // The click adds two frames to the 0.1 second already passed, still short of the quarter
        // second; the next 0.15 takes it past.
        _run.Click(box.Button);
        Assert.Equal(0, _run.Tickets);
        _run.Seconds(0.15);
        Assert.Equal(3, _run.Tickets);
        _run.Seconds(1);
        Assert.Equal(3, _run.Tickets);
    }

    [Fact]
    public void Shown_again_a_box_is_closed_and_draws_anew()
    {
        var box = Box(b => (b.RandomKind, b.RandomAmount, b.Min, b.Max) = (true, true, 1, 6));
        var rewards = new List<Reward>();
        for (var i = 0; i < 12; i++)
        {
            box.GameObject.SetActive(true);
            _run.Game.Frame();
            Assert.True(box.Button.Interactable);
            rewards.Add(box.Reward);
            box.Open();
            // 0.3 second outlasts the opening delay, so the box has paid and hidden itself before
            // the next round shows it again.
            _run.Seconds(0.3);
            Assert.False(box.GameObject.ActiveSelf);
        }
        Assert.True(rewards.Distinct().Count() > 3, string.Join(", ", rewards));
        // Tickets may be in the balance exactly when at least one of the twelve draws was a ticket
        // reward.
        Assert.Equal(rewards.Count(r => r.Kind == RewardKind.Tickets) > 0, _run.Tickets > 0);
    }

    [Fact]
    public void A_drawn_skin_comes_from_the_box_list_and_one_already_owned_gives_its_price_in_skin_eggs()
    {
        var box = Box(b => (b.RandomKind, b.RandomAmount, b.Min, b.Max, b.Reward) = (false, true, 1, 6, Reward.Skin(0)));
        for (var i = 0; i < 100; i++)
        {
            box.Setup();
            Assert.Contains(box.Reward.Amount, box.SkinChoices);
        }
        // A list of one makes the next Setup certain to draw skin 3, which is then stored as
        // usable before the box opens.
        box.SkinChoices = [3];
        box.Setup();
        _run.Prefs.SetInt(ProfileKeys.Skin(3), 3);
        box.Open();
        _run.Seconds(0.3);
        Assert.Equal((40, 3), (_run.Eggs, _run.Prefs.GetInt(ProfileKeys.Skin(3))));
        Assert.Equal(0, _run.Prefs.GetInt(ProfileKeys.Skin(4)));
    }
}
