using System.Collections;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Economy;

/// <summary>
/// The pop-up that credits a reward and shows it: the kind's picture, a counter rising with a tick to
/// "X" + the amount, and it hides itself <see cref="CloseAfter"/> seconds after the last reward.
/// </summary>
public sealed class RewardPanel : Component
{
    public const float CloseAfter = 5.5f;
    public const float CountDelay = 0.2f;
    public const float CountDuration = 1.5f;
    /// <summary>Above the screens' modals: a wheel or a calendar hands its prize out over itself.</summary>
    public const int LayerOrder = 1000;

    private TaskHandle? _count;
    private TaskHandle? _close;

    /// <summary>Picture and size per kind; the standard ones when left empty.</summary>
    public IReadOnlyList<RewardPicture> Pictures { get; set; } = [];
    public UiImage Picture { get; init; } = null!;
    public UiText Counter { get; init; } = null!;
    public UiText CounterShadow { get; init; } = null!;
    public UiText Caption { get; init; } = null!;

    /// <summary>The last reward shown.</summary>
    public Reward? Current { get; private set; }
    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Raised when a reward is shown (after it was credited).</summary>
    public event Action<Reward>? Shown;

    /// <summary>A hidden panel over <paramref name="canvas"/>.</summary>
    public static RewardPanel Build(Transform canvas, string name = "Recompense")
    {
        var root = canvas.GameObject.Scene.CreateObject(name, canvas);
        root.AddComponent(new UiLayer { Order = LayerOrder });
        root.AddComponent(new UiRect()).Stretch();
        var card = UiKit.Panel(root.Transform, "Carte", UiKit.Center, Vector2.Zero, new Vector2(440, 420), UiColors.Card with { A = 1f }).Transform;
        var title = UiKit.Text(card, "Titre", "", UiKit.TopCenter, new Vector2(0, 18), new Vector2(400, 56), 40).Show(EconomyTexts.YouGot);
        title.Shadow = new Color4(1, 1, 1, 0.8f);
        var picture = card.GameObject.Scene.CreateObject("Image", card).AddComponent(new UiImage { Shape = ImageShape.Rectangle });
        picture.Rect.Position = new Vector2(0, -10);
        var caption = UiKit.Text(card, "Nom", "", UiKit.BottomCenter, new Vector2(0, -84), new Vector2(400, 40), 28, UiColors.InkSoft);
        var shadow = UiKit.Text(card, "TexteOmbre", "", UiKit.BottomCenter, new Vector2(3, -21), new Vector2(300, 64), 56, new Color4(0, 0, 0, 0.35f));
        var counter = UiKit.Text(card, "Texte", "", UiKit.BottomCenter, new Vector2(0, -24), new Vector2(300, 64), 56, UiColors.Ink);
        var panel = root.AddComponent(new RewardPanel { Picture = picture, Counter = counter, CounterShadow = shadow, Caption = caption });
        root.SetActive(false);
        return panel;
    }

    /// <summary>Credits <paramref name="reward"/> through the wallet and shows it; a refused reward shows nothing.</summary>
    public bool Give(Reward reward)
    {
        if (!Wallet.For(Runtime).Give(reward)) return false;
        Show(reward);
        return true;
    }

    /// <summary>Shows a reward already credited (the wheel credits at the press and shows at the stop).</summary>
    public void Show(Reward reward)
    {
        if (Pictures.Count == 0) Pictures = RewardPictures.Standard(Runtime);
        GameObject.SetActive(true);
        // A second reward takes the panel over: its own count, and the panel stays up its full time.
        StopCoroutine(_count);
        StopCoroutine(_close);
        Current = reward;
        var look = RewardPicture.For(Pictures, reward);
        Picture.Texture = look.Picture;
        Picture.Rect.Size = look.Size;
        if (reward.Kind == RewardKind.Skin && SkinCatalog.IsValid(reward.Amount)) Caption.Show(SkinCatalog.Skins[reward.Amount].Name);
        else Caption.Text = "";
        SetCounter(null);
        _count = StartCoroutine(Count(reward.CountShown));
        _close = StartCoroutine(CloseLater());
        Shown?.Invoke(reward);
    }

    public void Hide() => GameObject.SetActive(false);

    private void SetCounter(int? n)
    {
        if (n is { } v)
        {
            Counter.Show(EconomyTexts.Counter, v);
            CounterShadow.Show(EconomyTexts.Counter, v);
        }
        else Counter.Text = CounterShadow.Text = "";
    }

    private IEnumerator Count(int number)
    {
        // One item or one skin shows no count.
        if (number <= 1) yield break;
        yield return Wait.Seconds(CountDelay);
        var tick = ContentLibrary.For(Runtime).Sounds.Tick;
        for (var i = 0; i < number; i++)
        {
            SetCounter(i);
            yield return Wait.Seconds(CountDuration / number);
            Runtime.Audio.PlayEffect(tick, 1f, 1f + 0.4f * (i + 1) / number);
            SetCounter(i + 1);
        }
    }

    private IEnumerator CloseLater()
    {
        yield return Wait.Seconds(CloseAfter);
        Hide();
    }
}
