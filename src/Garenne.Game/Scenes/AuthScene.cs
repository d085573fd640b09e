/*
 * Lays out the account form and its reply panel, then gives both to a single Authenticator
 * component that does the work behind the buttons. Control runs from a button's click to Check
 * with that button's constant, and the Authenticator holds the two inputs, the message panel and
 * the navigator it was given. Widgets come first, the Authenticator second and the buttons last,
 * since each step uses what the previous one made.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>"auth": create an account or sign in, with the message panel for every reply.</summary>
public static class AuthScene
{
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Title = AccountTexts.OnlineAccount,
            Sky = (new Color4(0.72f, 0.86f, 1f), new Color4(0.95f, 0.92f, 0.84f)),
            BackTo = SceneNames.Menu,
        });

        // Offsets grow downwards from the anchor, so bottom-anchored controls use negative ones.
        // On this card of 470, the password field ends at 250 + 58 = 308 and the buttons start at
        // 470 - 32 - 74 = 364.
        var card = UiKit.Panel(screen.Canvas, "Formulaire", UiKit.Center, new Vector2(0, 10), new Vector2(640, 470)).Transform;
        screen.Text(card, "Conseil", AccountTexts.AuthHint, UiKit.TopCenter, new Vector2(0, 22), new Vector2(580, 64), 22, UiColors.InkSoft);
        screen.Text(card, "LabelPseudo", GameTexts.Pseudo, UiKit.TopLeft, new Vector2(50, 100), new Vector2(300, 36), 26, UiColors.InkSoft, TextAlign.Left);
        // Say returns a plain string, so the placeholder's language is settled here, when the
        // scene is built.
        var pseudo = UiKit.Input(card, "SaisiePseudo", Say(rt, GameTexts.YourPseudo), UiKit.TopLeft, new Vector2(50, 138), new Vector2(540, 58));
        screen.Text(card, "LabelMotDePasse", AccountTexts.Password, UiKit.TopLeft, new Vector2(50, 212), new Vector2(300, 36), 26, UiColors.InkSoft, TextAlign.Left);
        var password = UiKit.Input(card, "SaisieMotDePasse", Say(rt, AccountTexts.YourPassword), UiKit.TopLeft, new Vector2(50, 250),
            new Vector2(540, 58), InputContent.Password, limit: 128);

        var message = screen.AddModal("Message", new Vector2(660, 360));
        var title = screen.Text(message.Card, "Titre", AccountTexts.Oops, UiKit.TopCenter, new Vector2(0, 26), new Vector2(600, 56), 40);
        var text = screen.Text(message.Card, "Texte", AccountTexts.AsGiven, UiKit.TopCenter, new Vector2(0, 96), new Vector2(590, 150), 26,
            UiColors.Ink, args: [""]);
        // Replies vary in length while the box stays 590 by 150, so the text shrinks to fit.
        text.AutoShrink = true;
        screen.Button(message.Card, "Bouton ok", AccountTexts.Ok, UiKit.BottomCenter, new Vector2(0, -28), new Vector2(220, 64), message.Close, UiColors.Mint);

        // Must exist before the two buttons below, whose click handlers capture it.
        var auth = scene.CreateObject("Compte").AddComponent(new Authenticator
        {
            PseudoInput = pseudo, PasswordInput = password, MessagePanel = message, MessageTitle = title, MessageText = text,
            Screen = screen, Navigator = screen.Navigation,
        });
        screen.Button(card, "Bouton inscription", AccountTexts.CreateAccount, UiKit.BottomLeft, new Vector2(40, -32), new Vector2(270, 74),
            () => auth.Check(Authenticator.SignUpButton), UiColors.Butter, 27);
        screen.Button(card, "Bouton connexion", AccountTexts.SignIn, UiKit.BottomRight, new Vector2(-40, -32), new Vector2(270, 74),
            () => auth.Check(Authenticator.SignInButton), UiColors.Sky, 27);
    }

    /// <summary>A placeholder in the run's language (placeholders are not keyed texts).</summary>
    internal static string Say(Engine.GameRuntime rt, TextKey key) => rt.TryService<LanguageSetting>()?.Text(key) ?? key.French;
}
