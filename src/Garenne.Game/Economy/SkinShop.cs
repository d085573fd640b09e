using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.Economy;

/// <summary>
/// The rabbit editor's skin shop: pages through the catalogue on the turning preview, follows the colour
/// sliders, buys buyable skins with skin eggs and enables the confirm button for a usable skin only. It
/// stores nothing but purchases; the editor's confirm writes the skin and the colour.
/// </summary>
public sealed class SkinShop : Component
{
    public static readonly Color4 Affordable = Color4.FromBytes(255, 223, 0);
    public static readonly Color4 Refused = Color4.FromBytes(255, 0, 0);
    public const float TurnSpeed = 40f;

    private Color4 _shownColour;
    private int _shownEggs;
    private int _shownTexts = -1;

    public RabbitLook Preview { get; init; } = null!;
    public UiSlider Red { get; init; } = null!;
    public UiSlider Green { get; init; } = null!;
    public UiSlider Blue { get; init; } = null!;
    public UiText Title { get; init; } = null!;
    public UiText Description { get; init; } = null!;
    public UiText Page { get; init; } = null!;
    public UiText Balance { get; init; } = null!;
    public UiButton BuyButton { get; init; } = null!;
    public GameObject LockPicture { get; init; } = null!;
    public GameObject SavingOnline { get; init; } = null!;
    public UiButton Confirm { get; init; } = null!;

    /// <summary>The skin on display.</summary>
    public int Skin { get; private set; }
    public SkinState State { get; private set; }
    public SkinOffer Offer => SkinOffers.All[Skin];
    public Color4 Colour => new(Red.Value, Green.Value, Blue.Value);
    public int Count => SkinCatalog.Count;

    private Wallet Wallet => Wallet.For(Runtime);

    protected override void Start()
    {
        var stored = Runtime.Profile.GetInt(ProfileKeys.CurrentSkin);
        Skin = SkinCatalog.IsValid(stored) ? stored : 0;
        SavingOnline.SetActive(false);
        Show();
    }

    public void Next() => Show((Skin + 1) % Count);
    public void Previous() => Show((Skin - 1 + Count) % Count);

    public void Show(int skin)
    {
        Skin = ((skin % Count) + Count) % Count;
        Show();
    }

    /// <summary>Buys the skin on display when it is buyable and affordable; shows the result in any case.</summary>
    public bool Buy()
    {
        var bought = Wallet.BuySkin(Skin);
        if (bought)
        {
            Runtime.TryService<Achievements.GamesReporter>()?.UnlockAchievement(Achievements.GamesServiceIds.IKnewIt);
            if (Runtime.TryService<CloudSave>() is { IsCloudEnabled: true }) SavingOnline.SetActive(true);
        }
        Show();
        return bought;
    }

    /// <summary>Redisplays the skin on display, its state, its buy button and the balance.</summary>
    public void Show()
    {
        _shownColour = Colour;
        Preview.Apply(_shownColour, Skin);
        State = Wallet.StateOf(Skin);
        _shownEggs = Wallet.SkinEggs;
        _shownTexts = Runtime.Ui.TextVersion;
        var language = Runtime.Service<LanguageSetting>();
        Title.Show(SkinCatalog.Skins[Skin].Name);
        Description.Text = language.Text(Offer.Description).Replace(';', '\n');
        Page.Show(EconomyTexts.SkinOf, Skin + 1, Count);
        Balance.Show(EconomyTexts.Balance, _shownEggs);
        Confirm.Interactable = State == SkinState.Usable;
        var buy = BuyButton.GameObject;
        switch (State)
        {
            case SkinState.Usable:
                LockPicture.SetActive(false);
                buy.SetActive(false);
                break;
            case SkinState.Buyable:
                buy.SetActive(true);
                LockPicture.SetActive(false);
                BuyButton.Label!.Show(EconomyTexts.Cost, Offer.Cost);
                Tint(Wallet.CanAfford(ProfileKeys.SkinEggsFound, Offer.Cost));
                break;
            case SkinState.Locked:
                buy.SetActive(true);
                BuyButton.Label!.Show(EconomyTexts.Locked);
                Tint(false);
                LockPicture.SetActive(true);
                break;
            default:
                buy.SetActive(true);
                break;
        }
    }

    private void Tint(bool enabled)
    {
        BuyButton.Interactable = enabled;
        var c = enabled ? Affordable : Refused;
        BuyButton.NormalColor = BuyButton.DisabledColor = c;
        BuyButton.HoverColor = Color4.Lerp(c, Color4.White, 0.25f);
        BuyButton.PressedColor = Color4.Lerp(c, Color4.Black, 0.15f);
    }

    protected override void Update()
    {
        Preview.Transform.Rotation *= Engine.Core.MathUtil.Yaw(TurnSpeed * Runtime.Time.DeltaTime);
        // The sliders move the preview; a restore or a language change redraws the rest.
        if (Colour != _shownColour)
        {
            _shownColour = Colour;
            Preview.Apply(_shownColour, Skin);
        }
        if (Wallet.SkinEggs != _shownEggs || Runtime.Ui.TextVersion != _shownTexts) Show();
        if (SavingOnline.ActiveSelf && Runtime.TryService<CloudSave>() is not { RequestsInFlight: > 0 }) SavingOnline.SetActive(false);
    }
}
