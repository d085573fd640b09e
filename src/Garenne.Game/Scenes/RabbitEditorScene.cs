/*
 * Builds the rabbit editor for both editions; the lite one gets no shop and goes back to the
 * instant-play screen instead of the menu. The three fur sliders are the shared state: the swatch,
 * the achievements, the shop and the confirm step hold the same instances. Some objects need each
 * other, so button clicks capture local variables that are filled in later in the same pass.
 * Nothing is stored here; RabbitEditorConfirm writes the choices to the profile.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.Content;
using Garenne.Game.Economy;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>The rabbit editor: the skin shop on a turning preview, the nickname and the fur colour, and the confirm step.</summary>
public static class RabbitEditorScene
{
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var prefs = rt.Profile;
        // Without a registered RunState the comparison is null against Lite, which is false, so
        // the full editor is built.
        var lite = rt.TryService<RunState>()?.Edition == LaunchType.Lite;
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Title = GameTexts.MyRabbit,
            Sky = (new Color4(1f, 0.85f, 0.9f), new Color4(0.98f, 0.95f, 0.82f)),
            BackTo = lite ? SceneNames.InstantPlay : SceneNames.Menu,
        });
        var canvas = screen.Canvas;
        var language = rt.Service<LanguageSetting>();

        var stored = prefs.GetInt(ProfileKeys.CurrentSkin);
        // The lite edition previews skin 0 whatever is stored, matching the skin 0 that its
        // confirm step writes.
        var (rabbit, _) = Stage.Rabbit(scene, new Vector3(-2.6f, 0.25f, 0), 160, 2.2f, PlayerLook.Fur(prefs), lite ? 0 : stored, RabbitAnimator.Idle);
        // The shop dresses the preview through this component, so the rabbit built above must
        // carry a RabbitLook.
        var look = rabbit.GetComponent<RabbitLook>()!;

        var form = UiKit.Panel(canvas, "Reglages", UiKit.Center, new Vector2(240, 10), new Vector2(560, 470)).Transform;
        screen.Text(form, "LabelPseudo", GameTexts.Pseudo, UiKit.TopLeft, new Vector2(40, 24), new Vector2(200, 40), 28, UiColors.InkSoft, TextAlign.Left);
        var pseudo = UiKit.Input(form, "SaisiePseudo", language.Text(GameTexts.YourPseudo), UiKit.TopLeft, new Vector2(40, 66), new Vector2(480, 60));
        // An emptied field is accepted: the confirm step then makes up a nickname. One typed
        // character is refused as too short.
        pseudo.Text = prefs.GetString(ProfileKeys.Nickname);

        (TextKey Label, string Key, Color4 Tint)[] channels =
        [
            (GameTexts.Red, ProfileKeys.FurRed, new Color4(1f, 0.5f, 0.55f)),
            (GameTexts.Green, ProfileKeys.FurGreen, new Color4(0.5f, 0.85f, 0.55f)),
            (GameTexts.Blue, ProfileKeys.FurBlue, new Color4(0.5f, 0.65f, 1f)),
        ];
        // The order of channels fixes the indexes used from here on: 0 is red, 1 green, 2 blue.
        // Reordering the table would silently swap colours in the swatch, the shop and the saved
        // profile.
        var sliders = new UiSlider[channels.Length];
        for (var i = 0; i < channels.Length; i++)
        {
            var (label, key, tint) = channels[i];
            // Object names stay the French ones whatever the language.
            screen.Text(form, "Label" + label.French, label, UiKit.TopLeft, new Vector2(40, 150 + i * 60), new Vector2(120, 40), 26, UiColors.InkSoft, TextAlign.Left);
            // Each slider runs from 0 to 1 and starts at its stored value. Rows are 60 apart, so
            // the sliders sit at 158, 218 and 278, each 8 below the top of its label.
            var slider = UiKit.Slider(form, "Curseur" + label.French, UiKit.TopLeft, new Vector2(170, 158 + i * 60), new Vector2(250, 28), 0, 1, prefs.GetFloat(key));
            slider.NormalColor = tint;
            sliders[i] = slider;
        }
        // The mixed colour, with a sample of text that stays readable on it.
        var swatch = UiKit.Panel(form, "Couleur", UiKit.TopLeft, new Vector2(440, 150), new Vector2(84, 160), Color4.White, 16);
        swatch.GameObject.AddComponent(new ColourSwatch { Red = sliders[0], Green = sliders[1], Blue = sliders[2], Target = swatch });
        var sample = UiKit.Text(swatch.Transform, "Exemple", "Aa", UiKit.Center, Vector2.Zero, new Vector2(80, 60), 40);
        // A second swatch component on the same sliders, aimed at the sample text and with
        // Contrast set, so letters and background follow the same mix.
        sample.GameObject.AddComponent(new ColourSwatch { Red = sliders[0], Green = sliders[1], Blue = sliders[2], Target = sample, Contrast = true });

        // The editor's achievements: the returning player, the all-blue rabbit, the nickname "Pseudo".
        var achievements = scene.CreateObject("Succes");
        var ui = achievements.AddComponent(new AchievementsFacade());
        achievements.AddComponent(new RabbitEditorAchievements { Achievements = ui, RedSlider = sliders[0], GreenSlider = sliders[1], BlueSlider = sliders[2], NicknameInput = pseudo });

        var message = UiKit.Text(form, "Message", "", UiKit.BottomCenter, new Vector2(0, -100), new Vector2(480, 32), 22, new Color4(0.8f, 0.3f, 0.35f));
        // Null for now: the button needs a click handler before the confirm step exists, and the
        // confirm step needs the button. The lambda reads the variable at the click; passing
        // confirm.Confirm directly would fail here, on the null.
        RabbitEditorConfirm confirm = null!;
        var ok = screen.Button(form, "Valider", GameTexts.LetsGo, UiKit.BottomCenter, new Vector2(0, -24), new Vector2(320, 70), () => confirm.Confirm(), UiColors.Mint, 30);
        // Comes after the button because the shop takes it too, and before the confirm step, which
        // reads the chosen skin from the shop.
        var shop = lite ? null : BuildShop(screen, look, sliders, ok);
        confirm = scene.CreateObject("Editeur").AddComponent(new RabbitEditorConfirm
        {
            Red = sliders[0], Green = sliders[1], Blue = sliders[2], Nickname = pseudo, Message = message, Button = ok, Shop = shop,
        });
        // The bot works through the shop, so the lite editor never gets one even when the
        // configuration asks for it.
        if (rt.TryService<Services.GameConfig>()?.Bot == true && shop != null)
            confirm.GameObject.AddComponent(new RabbitEditorBot { Shop = shop, Confirm = confirm });
    }

    /// <summary>
    /// Creates the shop's widgets around the preview, then the SkinShop that drives them. The
    /// sliders and the confirm button belong to the form and are only passed through.
    /// </summary>
    private static SkinShop BuildShop(Screen screen, RabbitLook look, UiSlider[] sliders, UiButton confirm)
    {
        var canvas = screen.Canvas;

        // The skin-egg balance, top left.
        var chip = UiKit.Panel(canvas, "Solde", UiKit.TopLeft, new Vector2(30, 30), new Vector2(170, 64), UiColors.Card with { A = 0.85f }, 32).Transform;
        var eggPicture = RewardPicture.For(RewardPictures.Standard(screen.Runtime), Reward.SkinEggs(1));
        var icon = screen.Scene.CreateObject("Image", chip).AddComponent(new UiImage { Texture = eggPicture.Picture, Shape = ImageShape.Rectangle });
        // Anchors and pivot share the middle of the left edge, so the icon is centred vertically
        // and its x is the gap from that edge. It covers 16 to 52, and the balance text starts at
        // 62.
        icon.Rect.AnchorMin = icon.Rect.AnchorMax = icon.Rect.Pivot = new Vector2(0, 0.5f);
        icon.Rect.Position = new Vector2(16, 0);
        icon.Rect.Size = new Vector2(36, 48);
        var balance = UiKit.Text(chip, "Oeufs", "", new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(100, 50), 34, UiColors.Ink, TextAlign.Left);

        // Name and page over the rabbit, paging on each side of it.
        var title = UiKit.Text(canvas, "TitreSkin", "", UiKit.TopLeft, new Vector2(90, 112), new Vector2(420, 50), 38);
        title.Shadow = new Color4(1, 1, 1, 0.8f);
        var page = UiKit.Text(canvas, "Page", "", UiKit.TopLeft, new Vector2(90, 160), new Vector2(420, 30), 22, UiColors.InkSoft);
        // Null until the end of the method, for the same reason as the confirm step: the paging
        // and buy clicks are lambdas that read the variable when pressed.
        SkinShop shop = null!;
        screen.Button(canvas, "Precedent", EconomyTexts.Previous, UiKit.TopLeft, new Vector2(40, 300), new Vector2(64, 84), () => shop.Previous(), UiColors.Sky, 40);
        screen.Button(canvas, "Suivant", EconomyTexts.Next, UiKit.TopLeft, new Vector2(496, 300), new Vector2(64, 84), () => shop.Next(), UiColors.Sky, 40);

        var description = UiKit.Text(canvas, "Description", "", UiKit.TopLeft, new Vector2(70, 512), new Vector2(460, 64), 22, UiColors.Ink);
        description.Shadow = new Color4(1, 1, 1, 0.8f);
        var buy = screen.Button(canvas, "Acheter", EconomyTexts.Locked, UiKit.TopLeft, new Vector2(180, 586), new Vector2(240, 58), () => shop.Buy(), SkinShop.Affordable, 28);

        var padlock = screen.Scene.CreateObject("Cadenas", canvas).AddComponent(new UiImage
        {
            Texture = ContentLibrary.For(screen.Runtime).Texture("shop.padlock", RewardPictures.Padlock), Shape = ImageShape.Rectangle,
        });
        // Pinned by its top left corner like the buy button, the padlock covers 112 to 168 and
        // ends 12 short of it.
        padlock.Rect.AnchorMin = padlock.Rect.AnchorMax = padlock.Rect.Pivot = UiKit.TopLeft;
        padlock.Rect.Position = new Vector2(112, 578);
        padlock.Rect.Size = new Vector2(56, 70);

        var saving = UiKit.Text(canvas, "SauvegardeEnLigne", "", UiKit.TopLeft, new Vector2(430, 596), new Vector2(200, 40), 18, UiColors.InkSoft).Show(EconomyTexts.ShopSaving);
        // Created last because it takes the widgets above; this assignment also gives the three
        // click handlers their target.
        shop = screen.Scene.CreateObject("Boutique").AddComponent(new SkinShop
        {
            Preview = look, Red = sliders[0], Green = sliders[1], Blue = sliders[2], Title = title, Description = description, Page = page,
            Balance = balance, BuyButton = buy, LockPicture = padlock.GameObject, SavingOnline = saving.GameObject, Confirm = confirm,
        });
        return shop;
    }
}
