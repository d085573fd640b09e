using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Economy;

/// <summary>A row of buttons, each buying one item; a button is enabled exactly when its item is affordable.</summary>
public sealed class EventShop : Component
{
    public IReadOnlyList<EventShopItem> Items { get; init; } = [];
    public IReadOnlyList<UiButton> Buttons { get; init; } = [];
    public RewardPanel Panel { get; init; } = null!;

    private Wallet Wallet => Wallet.For(Runtime);

    /// <summary>The event world's goods: the wheel for 3 tickets, 5 skin eggs for 2, the king rabbit for 20.</summary>
    public static IReadOnlyList<EventShopItem> StandardItems(PrizeWheel wheel) =>
    [
        new(EconomyTexts.WheelItem, ProfileKeys.Tickets, PrizeWheel.SpinCost, Open: wheel.Open),
        new(EconomyTexts.EggsItem, ProfileKeys.Tickets, 2, Reward.SkinEggs(5)),
        new(EconomyTexts.KingItem, ProfileKeys.Tickets, 20, Reward.Skin(12)),
    ];

    /// <summary>A column of buttons at <paramref name="pos"/> from the top right of <paramref name="parent"/>.</summary>
    public static EventShop Build(Screen screen, Transform parent, Vector2 pos, IReadOnlyList<EventShopItem> items, RewardPanel panel)
    {
        var card = UiKit.Panel(parent, "Boutique", UiKit.TopRight, pos, new Vector2(300, 70 + items.Count * 70)).Transform;
        screen.Text(card, "Titre", EconomyTexts.EventShopTitle, UiKit.TopCenter, new Vector2(0, 10), new Vector2(280, 40), 30);
        var buttons = new List<UiButton>();
        EventShop shop = null!;
        for (var i = 0; i < items.Count; i++)
        {
            var id = i;
            buttons.Add(screen.Button(card, "Article " + i, items[i].Caption, UiKit.TopCenter, new Vector2(0, 58 + i * 70), new Vector2(270, 58),
                () => shop.Buy(id), UiColors.Butter, 22));
        }
        shop = card.GameObject.AddComponent(new EventShop { Items = items, Buttons = buttons, Panel = panel });
        return shop;
    }

    protected override void OnEnable()
    {
        Refresh();
        Wallet.Changed += Refresh;
    }

    protected override void OnDisable() => Wallet.Changed -= Refresh;

    public bool CanBuy(int id)
    {
        if (id < 0 || id >= Items.Count) return false;
        var item = Items[id];
        // A skin already worn is not sold twice.
        if (item.Prize is { Kind: RewardKind.Skin } skin && Wallet.CanWear(skin.Amount)) return false;
        return Wallet.CanAfford(item.Counter, item.Cost);
    }

    public void Refresh()
    {
        for (var i = 0; i < Buttons.Count; i++) Buttons[i].Interactable = CanBuy(i);
    }

    /// <summary>Buys item <paramref name="id"/>; nothing when its counter is short.</summary>
    public bool Buy(int id)
    {
        Refresh();
        if (!CanBuy(id)) return false;
        var item = Items[id];
        var bought = false;
        if (item.Open is { } open)
        {
            open();
            bought = true;
        }
        else if (item.Prize is { } prize && Wallet.Buy(item.Counter, item.Cost, prize))
        {
            Panel.Show(prize);
            bought = true;
        }
        Refresh();
        return bought;
    }
}
