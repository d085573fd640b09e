using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Economy;

/// <summary>
/// The event world's counters (tickets and skin eggs, each with a shadow copy) with the event shop, the
/// prize wheel and the reward panel; it redraws on every change of the wallet.
/// </summary>
public sealed class EventHud : Component
{
    private int _tickets = int.MinValue;
    private int _eggs = int.MinValue;

    public UiText Tickets { get; init; } = null!;
    public UiText TicketsShadow { get; init; } = null!;
    public UiText Eggs { get; init; } = null!;
    public UiText EggsShadow { get; init; } = null!;
    public EventShop Shop { get; set; } = null!;
    public PrizeWheel Wheel { get; set; } = null!;
    public RewardPanel Panel { get; set; } = null!;

    /// <summary>
    /// Everything an event scene shows of the economy, in one call: the counters at the top right,
    /// the shop below them, the wheel (opened from the shop) and the reward panel that gift boxes use.
    /// </summary>
    public static EventHud Add(Screen screen)
    {
        var canvas = screen.Canvas;
        var panel = RewardPanel.Build(canvas);
        var wheel = PrizeWheel.Build(screen, panel);
        var bar = UiKit.Panel(canvas, "Compteurs", UiKit.TopRight, new Vector2(-20, 120), new Vector2(300, 70), UiColors.Card with { A = 0.85f }).Transform;
        var pictures = RewardPictures.Standard(screen.Runtime);
        UiText Counter(string name, RewardKind kind, float x, out UiText shadow)
        {
            var look = RewardPicture.For(pictures, new Reward(kind, 1));
            var icon = bar.GameObject.Scene.CreateObject("Image" + name, bar).AddComponent(new UiImage { Texture = look.Picture, Shape = ImageShape.Rectangle });
            icon.Rect.AnchorMin = icon.Rect.AnchorMax = icon.Rect.Pivot = new Vector2(0, 0.5f);
            icon.Rect.Position = new Vector2(x, 0);
            icon.Rect.Size = look.Size * (50f / look.Size.Y);
            shadow = UiKit.Text(bar, name + "Ombre", "", new Vector2(0, 0.5f), new Vector2(x + 62, 2), new Vector2(90, 50), 32, new Color4(0, 0, 0, 0.3f), TextAlign.Left);
            return UiKit.Text(bar, name, "", new Vector2(0, 0.5f), new Vector2(x + 60, 0), new Vector2(90, 50), 32, UiColors.Ink, TextAlign.Left);
        }
        var tickets = Counter("Tickets", RewardKind.Tickets, 12, out var ticketsShadow);
        var eggs = Counter("Oeufs", RewardKind.SkinEggs, 160, out var eggsShadow);
        var shop = EventShop.Build(screen, canvas, new Vector2(-20, 200), EventShop.StandardItems(wheel), panel);
        return bar.GameObject.AddComponent(new EventHud
        {
            Tickets = tickets, TicketsShadow = ticketsShadow, Eggs = eggs, EggsShadow = eggsShadow, Shop = shop, Wheel = wheel, Panel = panel,
        });
    }

    protected override void OnEnable()
    {
        Refresh();
        Wallet.For(Runtime).Changed += Refresh;
    }

    protected override void OnDisable() => Wallet.For(Runtime).Changed -= Refresh;

    // A cloud restore writes the profile without the wallet: the counts follow it too.
    protected override void Update()
    {
        var wallet = Wallet.For(Runtime);
        if (wallet.Tickets != _tickets || wallet.SkinEggs != _eggs) Refresh();
    }

    /// <summary>Redraws the counts and the shop's buttons.</summary>
    public void Refresh()
    {
        var wallet = Wallet.For(Runtime);
        (_tickets, _eggs) = (wallet.Tickets, wallet.SkinEggs);
        Shop?.Refresh();
        Tickets?.Show(EconomyTexts.Balance, wallet.Tickets);
        TicketsShadow?.Show(EconomyTexts.Balance, wallet.Tickets);
        Eggs?.Show(EconomyTexts.Balance, wallet.SkinEggs);
        EggsShadow?.Show(EconomyTexts.Balance, wallet.SkinEggs);
    }
}
