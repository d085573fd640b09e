/*
 * Builds the account screen in one pass: an identity panel on the left, six counters on the right,
 * and two buttons below the counters. The texts start empty or at "0", and the widgets are then
 * handed to an AccountInfos component, so what they show later comes from there and not from this
 * code. The order matters: widgets first, then the component that holds them, then the reload
 * button, which is bound to that component's ClickLoad.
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

/// <summary>"account": the account's details and the progress counters, the reload of the cloud save, a switch of account.</summary>
public static class AccountScene
{
    public static void Build(Scene scene)
    {
        var rt = scene.Runtime;
        var screen = Screen.Build(scene, new ScreenOptions
        {
            Title = AccountTexts.MyAccount,
            Sky = (new Color4(0.72f, 0.86f, 1f), new Color4(0.95f, 0.92f, 0.84f)),
            BackTo = SceneNames.Menu,
        });

        // Who: the picture, the name, the e-mail and the description.
        var who = UiKit.Panel(screen.Canvas, "Profil", UiKit.Center, new Vector2(-300, 0), new Vector2(500, 430)).Transform;
        var picture = UiKit.Panel(who, "Photo", UiKit.TopCenter, new Vector2(0, 28), new Vector2(150, 150), Color4.White, 20);
        picture.Border = Color4.Clear;
        var pseudo = UiKit.Text(who, "Pseudo", "", UiKit.TopCenter, new Vector2(0, 192), new Vector2(460, 50), 36);
        var mail = UiKit.Text(who, "Mail", "", UiKit.TopCenter, new Vector2(0, 246), new Vector2(460, 34), 22, UiColors.InkSoft);
        var desc = UiKit.Text(who, "Description", "", UiKit.TopCenter, new Vector2(0, 288), new Vector2(440, 120), 22, UiColors.Ink);

        // What: the counters of the profile.
        var what = UiKit.Panel(screen.Canvas, "Progression", UiKit.Center, new Vector2(270, 0), new Vector2(560, 430)).Transform;
        (TextKey Label, string Name)[] rows =
        [
            (AccountTexts.Eggs, "Oeufs"), (AccountTexts.GoldenEggs, "OeufsOr"), (AccountTexts.Breads, "Pains"),
            (AccountTexts.SkinEggs, "OeufsSkin"), (AccountTexts.Skins, "Skins"), (AccountTexts.Wins, "Victoires"),
        ];
        // Filled in the order of the rows and read back below by fixed index, so the two must
        // change together: "Pains" is the third row, hence Breads takes values[2]. Moving a row
        // alone would put a counter beside the wrong label.
        var values = new UiText[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var (label, name) = rows[i];
            // Rows are 44 apart and 40 high: the first starts at 26, the sixth at 246 and ends at
            // 286, just above the "CopieEnLigne" text at 290. A seventh row would start at 290 and
            // cover it.
            screen.Text(what, "Label" + name, label, UiKit.TopLeft, new Vector2(40, 26 + i * 44), new Vector2(320, 40), 26, UiColors.InkSoft, TextAlign.Left);
            values[i] = UiKit.Text(what, name, "0", UiKit.TopRight, new Vector2(-40, 26 + i * 44), new Vector2(160, 40), 28, UiColors.Ink, TextAlign.Right);
        }
        var copy = UiKit.Text(what, "CopieEnLigne", "", UiKit.TopCenter, new Vector2(0, 290), new Vector2(500, 48), 20, UiColors.InkSoft);
        var infos = scene.CreateObject("Compte").AddComponent(new AccountInfos
        {
            Picture = picture, Pseudo = pseudo, Mail = mail, Description = desc,
            Eggs = values[0], GoldenEggs = values[1], Breads = values[2], SkinEggs = values[3], Skins = values[4], Wins = values[5],
            CloudCopy = copy, Screen = screen,
        });
        // The two buttons share the bottom line, centred at -128 and +128 with a width of 244,
        // which leaves a gap of 12 between them; a wider button needs a larger offset too.
        screen.Button(what, "Bouton recharger", GameTexts.Reload, UiKit.BottomCenter, new Vector2(-128, -24), new Vector2(244, 60),
            infos.ClickLoad, UiColors.Sky, 22);
        screen.Button(what, "Bouton changer", AccountTexts.SwitchAccount, UiKit.BottomCenter, new Vector2(128, -24), new Vector2(244, 60),
            () => screen.Navigation.Go(SceneNames.Auth), UiColors.Butter, 22);
    }
}
