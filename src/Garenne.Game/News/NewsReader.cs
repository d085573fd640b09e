using System.Globalization;
using System.Numerics;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Engine.Web;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.News;

/// <summary>
/// Once per run, the menu asks for the current news item and, when it is newer than the last one seen
/// ("NewsID", which travels in the cloud copy), shows it in a panel with its title, text and picture.
/// The check is spent before the request goes, so coming back to the menu never asks again.
/// </summary>
public sealed class NewsReader : GameBehaviour
{
    public ScreenModal Panel { get; init; } = null!;
    public UiText Title { get; init; } = null!;
    public UiText Body { get; init; } = null!;
    public UiImage Picture { get; init; } = null!;

    /// <summary>The item the panel shows; null until one is.</summary>
    public NewsItem? Shown { get; private set; }

    /// <summary>The news panel over <paramref name="screen"/>, and its reader.</summary>
    public static NewsReader Build(Screen screen)
    {
        var modal = screen.AddModal("Nouvelles", new Vector2(820, 560));
        var card = modal.Card;
        var title = UiKit.Text(card, "Titre", "", UiKit.TopCenter, new Vector2(0, 22), new Vector2(760, 60), 42);
        var picture = UiKit.Panel(card, "Image", UiKit.TopLeft, new Vector2(36, 100), new Vector2(300, 300), Color4.White, 18);
        picture.RaycastTarget = false;
        var body = UiKit.Text(card, "Texte", "", UiKit.TopRight, new Vector2(-36, 100), new Vector2(410, 320), 28, UiColors.Ink, TextAlign.Left);
        var close = screen.Button(card, "Bouton fermer", GameTexts.Close, UiKit.BottomCenter, new Vector2(0, -28), new Vector2(240, 64), modal.Close, UiColors.Mint, 28);
        modal.FocusFirst(close);
        return screen.Scene.CreateObject("Nouvelles").AddComponent(new NewsReader { Panel = modal, Title = title, Body = body, Picture = picture });
    }

    protected override void Start()
    {
        if (Runtime.TryService<RunState>() is not { IsJustLaunched: true } run) return;
        run.IsJustLaunched = false;
        Prefs.SetInt(ProfileKeys.LastNews, 0);
        var requests = new NewsRequests(Runtime);
        requests.Latest().Completed += call =>
        {
            if (IsDestroyed || !call.Succeeded) return;
            var item = NewsItem.Read(call.Text, out var warning);
            if (warning != null) Runtime.Log.Warning(warning);
            if (item == null || Prefs.GetInt(ProfileKeys.NewsId) >= item.Number) return;
            Title.Text = item.Title;
            Body.Text = item.Text;
            requests.Picture(item.Picture).Completed += picture => OnPicture(picture, item);
        };
    }

    private void OnPicture(WebCall picture, NewsItem item)
    {
        if (IsDestroyed) return;
        // A picture that does not come leaves the panel without one; the item still counts as seen.
        Picture.Texture = picture.Texture;
        Picture.GameObject.SetActive(picture.Texture != null);
        Prefs.SetInt(ProfileKeys.NewsId, item.Number);
        Shown = item;
        Runtime.Log.Info("Nouvelle " + item.Number.ToString(CultureInfo.InvariantCulture) + " : " + item.Title);
        Panel.Open();
    }
}
