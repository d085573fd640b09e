using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Economy;

/// <summary>
/// The prize wheel. A spin is paid at the press and its slot found then (the turn is stepped to its
/// stop angle), so cost and prize go into the profile together; the turn on screen only shows it, and
/// closing the wheel or leaving mid-spin neither loses the prize nor pays twice.
/// </summary>
public sealed class PrizeWheel : Component
{
    public const int SpinCost = 3;
    public const float Radius = 170f;
    public const float SlotSize = 104f;

    private WheelSpin? _spin;
    private double _shown;

    /// <summary>The slots, in order round the wheel from the pointer.</summary>
    public static IReadOnlyList<Reward> StandardSlots() =>
    [
        Reward.Tickets(1),
        Reward.SkinEggs(3),
        Reward.Tickets(2),
        Reward.SkinEggs(5),
        Reward.Tickets(5),
        Reward.SkinEggs(10),
        Reward.Skin(14, SkinCatalog.Skins[14].Name.French),
        Reward.Tickets(1),
    ];

    public IReadOnlyList<Reward> Slots { get; init; } = [];
    public IReadOnlyList<RewardPicture> Pictures { get; init; } = [];
    public RewardPanel Panel { get; init; } = null!;
    public ScreenModal Modal { get; init; } = null!;
    public UiButton SpinButton { get; init; } = null!;
    public UiRect Wheel { get; init; } = null!;
    public IReadOnlyList<UiRect> Plates { get; init; } = [];

    /// <summary>The wheel's angle in degrees; it keeps its last one between spins.</summary>
    public float Angle { get; private set; }
    public bool IsSpinning => _spin != null;
    /// <summary>The prize of the spin under way or of the last one.</summary>
    public Reward? Prize { get; private set; }
    public int? PrizeSlot { get; private set; }

    private Wallet Wallet => Wallet.For(Runtime);

    public static PrizeWheel Build(Screen screen, RewardPanel panel)
    {
        var modal = screen.AddModal("Roue", new Vector2(620, 680), EconomyTexts.WheelTitle);
        var card = modal.Card;
        var lib = ContentLibrary.For(screen.Runtime);
        var disc = UiKit.Panel(card, "Disque", UiKit.Center, new Vector2(0, 20), new Vector2(2 * Radius + SlotSize + 10, 2 * Radius + SlotSize + 10),
            new Color4(1f, 0.93f, 0.75f), Radius + SlotSize);
        disc.Shape = ImageShape.Circle;
        disc.Border = UiColors.Butter;
        disc.BorderWidth = 8;
        var hub = UiKit.Panel(disc.Transform, "Axe", UiKit.Center, Vector2.Zero, new Vector2(70, 70), UiColors.Rose);
        hub.Shape = ImageShape.Circle;
        var slots = StandardSlots();
        var pictures = RewardPictures.Standard(screen.Runtime);
        var plates = new List<UiRect>();
        Color4[] paper = [UiColors.Sky, UiColors.Mint, UiColors.Rose, UiColors.Lilac];
        for (var i = 0; i < slots.Count; i++)
        {
            var plate = UiKit.Panel(disc.Transform, "Case " + i, UiKit.Center, Vector2.Zero, new Vector2(SlotSize, SlotSize), paper[i % paper.Length]);
            plate.Shape = ImageShape.Circle;
            var look = RewardPicture.For(pictures, slots[i]);
            var image = plate.GameObject.Scene.CreateObject("Image", plate.Transform).AddComponent(new UiImage { Texture = look.Picture, Shape = ImageShape.Rectangle });
            image.Rect.Size = look.Size * 0.25f;
            image.Rect.Position = new Vector2(0, -14);
            var caption = UiKit.Text(plate.Transform, "Texte", "", UiKit.BottomCenter, new Vector2(0, -8), new Vector2(SlotSize + 20, 30), 22);
            if (slots[i].Kind == RewardKind.Skin && SkinCatalog.IsValid(slots[i].Amount)) caption.Show(SkinCatalog.Skins[slots[i].Amount].Name);
            else caption.Show(EconomyTexts.Balance, slots[i].Amount);
            plates.Add(plate.Rect);
        }
        var pointer = UiKit.Panel(card, "Fleche", UiKit.Center, new Vector2(0, 20 - Radius - SlotSize / 2 - 14), new Vector2(24, 60), UiColors.Ink, 12);
        pointer.RaycastTarget = false;
        PrizeWheel wheel = null!;
        var spin = screen.Button(card, "Bouton tourner", EconomyTexts.Spin, UiKit.BottomCenter, new Vector2(-110, -22), new Vector2(300, 64), () => wheel.Spin(), UiColors.Butter, 26);
        screen.Button(card, "Bouton fermer", GameTexts.Close, UiKit.BottomCenter, new Vector2(170, -22), new Vector2(180, 64), modal.Close, UiColors.Card, 26);
        wheel = modal.Root.AddComponent(new PrizeWheel
        {
            Slots = slots, Pictures = pictures, Panel = panel, Modal = modal, SpinButton = spin, Wheel = disc.Rect, Plates = plates,
        });
        modal.Closed += wheel.Finish;
        wheel.Place();
        return wheel;
    }

    public void Open() => Modal.Open();

    protected override void OnEnable()
    {
        Refresh();
        Wallet.Changed += Refresh;
    }

    protected override void OnDisable() => Wallet.Changed -= Refresh;

    private void Refresh()
    {
        if (SpinButton != null) SpinButton.Interactable = !IsSpinning && Wallet.CanAfford(ProfileKeys.Tickets, SpinCost);
    }

    /// <summary>Pays a spin, finds its slot and starts the turn; nothing while turning or when the tickets are short.</summary>
    public bool Spin()
    {
        if (IsSpinning || !Wallet.CanAfford(ProfileKeys.Tickets, SpinCost)) return false;
        var speed = Runtime.Random.Range(1000, 2000);
        Runtime.Log.Info("Speed : " + speed);
        var slot = NearestSlot(WheelSpin.StopAngle(Angle, speed) % 360f, Slots.Count);
        if (!Wallet.Buy(ProfileKeys.Tickets, SpinCost, Slots[slot])) return false;
        (Prize, PrizeSlot) = (Slots[slot], slot);
        _spin = new WheelSpin(Angle, speed);
        _shown = 0;
        Refresh();
        return true;
    }

    protected override void Update()
    {
        if (_spin is not { } spin) return;
        _shown += Runtime.Time.DeltaTime;
        while (spin.Elapsed < _shown && spin.Advance()) { }
        Angle = spin.Angle % 360f;
        Place();
        if (spin.Stopped) Modal.Close();
    }

    /// <summary>The turn ends (stopped, or the wheel closed mid-turn): the prize, credited at the press, is shown.</summary>
    private void Finish()
    {
        if (_spin is not { } spin || Prize is not { } prize) return;
        _spin = null;
        Angle = spin.Stopped ? spin.Angle % 360f : WheelSpin.StopAngle(spin.Angle, spin.Speed) % 360f;
        Place();
        Panel.Show(prize);
    }

    /// <summary>Where slot <paramref name="i"/> sits at wheel angle <paramref name="angle"/>, from the centre; the pointer is straight up.</summary>
    public static Vector2 SlotPosition(float angle, int i, int count)
    {
        var a = (angle + i * 360f / count - 90f) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
    }

    /// <summary>The slot nearest the pointer at <paramref name="angle"/>; on a tie the first in order.</summary>
    public static int NearestSlot(float angle, int count)
    {
        var pointer = new Vector2(0, -Radius - SlotSize);
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var d = Vector2.Distance(SlotPosition(angle, i, count), pointer);
            // A tie within rounding goes to the first slot.
            if (d < bestDistance - 1e-3f)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    private void Place()
    {
        for (var i = 0; i < Plates.Count; i++) Plates[i].Position = SlotPosition(Angle, i, Plates.Count);
    }
}
