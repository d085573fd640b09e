using System.Collections;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Economy;

/// <summary>
/// A present the player taps: its reward is fixed, or drawn from the run's random source each time the
/// box is shown; tapped, it opens for <see cref="OpenTime"/> s, hides and hands the reward to its panel.
/// </summary>
public sealed class GiftBox : Component
{
    public const float OpenTime = 0.25f;

    private bool _drawnSkin;
    private Vector2 _lidAt;

    public RewardPanel Panel { get; set; } = null!;
    /// <summary>The reward inside; a caller may change it before the box is opened.</summary>
    public Reward Reward { get; set; } = Reward.SkinEggs(1);
    public bool RandomKind { get; set; }
    public bool RandomAmount { get; set; }
    /// <summary>Lowest amount drawn.</summary>
    public int Min { get; set; } = 1;
    /// <summary>Bound of the amounts drawn, never drawn itself.</summary>
    public int Max { get; set; } = 6;
    /// <summary>Draw again every time the box is shown.</summary>
    public bool AutoSetup { get; set; } = true;
    /// <summary>The skins a drawn skin comes from: the buyable ones, never a prize of the competition.</summary>
    public IReadOnlyList<int> SkinChoices { get; set; } = [1, 2, 3, 8];

    public UiButton Button { get; init; } = null!;
    public UiRect Lid { get; init; } = null!;
    public bool IsOpening { get; private set; }

    /// <summary>Raised with the reward handed out, after the panel took it.</summary>
    public event Action<Reward>? Opened;

    /// <summary>A box at <paramref name="pos"/> from <paramref name="anchor"/> that gives to <paramref name="panel"/>.</summary>
    public static GiftBox Build(Transform parent, string name, Vector2 anchor, Vector2 pos, RewardPanel panel, int paper = 0)
    {
        var colours = new[] { UiColors.Rose, UiColors.Sky, UiColors.Mint, UiColors.Lilac };
        var wrap = colours[((paper % colours.Length) + colours.Length) % colours.Length];
        var button = UiKit.Button(parent, name, "", anchor, pos, new Vector2(180, 200), () => { });
        button.NormalColor = button.HoverColor = button.PressedColor = button.DisabledColor = Color4.Clear;
        var root = button.Transform;
        UiKit.Panel(root, "Boite", UiKit.BottomCenter, new Vector2(0, -10), new Vector2(150, 120), wrap, 10);
        UiKit.Panel(root, "Ruban", UiKit.BottomCenter, new Vector2(0, -10), new Vector2(26, 120), UiColors.Butter, 4);
        var lid = UiKit.Panel(root, "Couvercle", UiKit.BottomCenter, new Vector2(0, -124), new Vector2(170, 36), Color4.Lerp(wrap, Color4.White, 0.2f), 10);
        UiKit.Panel(lid.Transform, "RubanCouvercle", UiKit.Center, Vector2.Zero, new Vector2(26, 36), UiColors.Butter, 4);
        UiKit.Panel(lid.Transform, "Noeud", UiKit.BottomCenter, new Vector2(0, -30), new Vector2(64, 30), UiColors.Butter, 15);
        var hint = UiKit.Text(root, "Indice", "", UiKit.TopCenter, new Vector2(0, -30), new Vector2(240, 32), 24, UiColors.Ink).Show(EconomyTexts.OpenMe);
        hint.Shadow = new Color4(1, 1, 1, 0.8f);
        // The caption is the hint above; the button's own label stays empty, and only the button takes the pointer.
        button.Label!.Text = "";
        foreach (var image in button.GameObject.GetComponentsInChildren<UiImage>()) image.RaycastTarget = false;
        var box = button.GameObject.AddComponent(new GiftBox { Panel = panel, Button = button, Lid = lid.Rect });
        button.Clicked += box.Open;
        return box;
    }

    protected override void Awake() => _lidAt = Lid?.Position ?? Vector2.Zero;

    protected override void OnEnable()
    {
        IsOpening = false;
        if (Button != null) Button.Interactable = true;
        if (Lid != null) Lid.Position = _lidAt;
        if (AutoSetup) Setup();
    }

    /// <summary>Draws the random parts of the reward.</summary>
    public void Setup()
    {
        var random = Runtime.Random;
        var reward = Reward;
        if (RandomKind) reward = reward with { Kind = (RewardKind)random.Range(0, 3) };
        if (RandomAmount) reward = reward with { Amount = random.Range(Min, Max) };
        _drawnSkin = (RandomKind || RandomAmount) && reward.Kind == RewardKind.Skin && SkinChoices.Count > 0;
        if (_drawnSkin) reward = reward with { Amount = SkinChoices[random.Range(0, SkinChoices.Count)] };
        Reward = reward;
    }

    /// <summary>Opens the box; a second tap while it opens does nothing.</summary>
    public void Open()
    {
        if (IsOpening || !GameObject.ActiveInHierarchy) return;
        IsOpening = true;
        if (Button != null) Button.Interactable = false;
        StartCoroutine(Opening());
    }

    private IEnumerator Opening()
    {
        for (var t = 0f; t < OpenTime; t += Runtime.Time.DeltaTime)
        {
            if (Lid != null) Lid.Position = _lidAt + new Vector2(MathF.Sin(t * 90f) * 6f, -120f * (t / OpenTime));
            yield return null;
        }
        var reward = Resolve(Reward);
        Panel.Give(reward);
        Opened?.Invoke(reward);
        GameObject.SetActive(false);
    }

    // A drawn skin the player already owns gives its price in skin eggs instead.
    private Reward Resolve(Reward reward)
    {
        if (!_drawnSkin || !Wallet.For(Runtime).CanWear(reward.Amount)) return reward;
        var price = SkinOffers.For(reward.Amount)?.Cost ?? 0;
        return price > 0 ? Reward.SkinEggs(price) : reward;
    }
}
