/*
 * Follows one player through the game in a single test: French on the menu, English from there
 * through the settings and a solo hunt, then French again from the hunt's end panel. Each step
 * relies on the one before, because the language picked on the menu must carry over into the next
 * scene. Clicks go through the helpers of GameScreenTests, and texts are read from the live
 * objects after each switch.
 */
using Garenne.Engine.Ui;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Texts;
using static Garenne.Game.Tests.Screens.GameScreenTests;

namespace Garenne.Game.Tests.Screens;

/// <summary>The language button as a player uses it: switched on the menu, the whole game follows.</summary>
public sealed class LanguageSwitchTests
{
    private static string Caption(GameTestRuntime g, string button) => Find<UiButton>(g, button).Label!.Text;

    /// <summary>
    /// Looks for the child under a named parent, since a name such as "Titre" is used both in
    /// "Carte" and in "Fin".
    /// </summary>
    private static string TextOf(GameTestRuntime g, string parent, string child) =>
        g.Runtime.Scenes.Find(parent)!.Transform.Find(child)!.GameObject.GetComponent<UiText>()!.Text;

    [Fact]
    public void English_chosen_on_the_menu_shows_on_the_menu_the_settings_and_the_solo_hunt_and_French_comes_back_from_the_hunt()
    {
        using var g = new GameTestRuntime("http://localhost:9");
        g.Runtime.Profile.SetString(ProfileKeys.Nickname, "Jeannot");
        g.Load(SceneNames.Menu);
        g.Frames(1);
        // A function and not a stored array, so that each call reads the texts again and the same
        // list can be compared before and after the click.
        string[] Menu() =>
        [
            Find<UiText>(g, "Bonjour").Text, Caption(g, "Bouton " + SceneNames.SoloHunt), Caption(g, "Bouton " + SceneNames.RoomHunt),
            Caption(g, "Bouton lapinshop"), Caption(g, "Bouton reglages"), Caption(g, "Bouton quitter"), Caption(g, "Bouton langue"),
        ];
        // The last caption is the language in use, not the one a click would switch to.
        Assert.Equal(["Bonjour Jeannot !", "Chasse en solo", "Chasse aux oeufs", "Mon lapin", "Réglages", "Quitter", "Français"], Menu());

        Click(g, "Bouton langue");
        Assert.Equal(["Hello Jeannot!", "Solo hunt", "Egg hunt", "My rabbit", "Settings", "Quit", "English"], Menu());
        Assert.Equal(SystemLanguages.English, g.Runtime.Profile.GetInt(ProfileKeys.Language));

        Click(g, "Bouton reglages");
        Assert.Equal(["Settings", "Volume", "Music", "Vibrations", "Language", "Apply", "Close", "English"],
        [
            TextOf(g, "Carte", "Titre"), Find<UiText>(g, "LabelVolume").Text, Find<UiText>(g, "LabelMusique").Text,
            Find<UiToggle>(g, "Vibrations").Label!.Text, Find<UiText>(g, "LabelLangue").Text,
            Caption(g, "Bouton appliquer"), Caption(g, "Bouton fermer"), g.Runtime.Scenes.Find("Reglages")!.GetComponentInChildren<LanguageButton>()!.GetComponent<UiButton>()!.Label!.Text,
        ]);
        // The panel has to be closed first, or its backdrop would take the click meant for the
        // solo hunt button.
        Click(g, "Bouton fermer");

        Click(g, "Bouton " + SceneNames.SoloHunt);
        g.RunUntilScene(SceneNames.SoloHunt);
        var solo = g.Runtime.Scenes.Find(ObjectNames.Manager)!.GetComponent<SoloHunt>()!;
        g.RunUntil(() => solo.CountdownText!.Text == "GO!!!", what: "the countdown's last word");
        string[] maps = ["Meadow", "Forest", "Village"];
        // The test does not fix which map is drawn, so any of the three English names will do.
        Assert.Contains(TextOf(g, "Carte", "Nom"), maps);
        g.RunUntil(() => solo.IsRunning, what: "the hunt");
        g.Frames(1);
        Assert.Equal(("0 eggs of 10", "Menu", "English"), (solo.ProgressText!.Text, Caption(g, "Bouton menu"), Caption(g, "Bouton langue")));
        // Ends the hunt directly, without collecting the ten eggs, to bring up the end panel.
        solo.EndGame();
        g.Frames(1);
        Assert.Equal(("All the eggs are found!", "Play again"), (TextOf(g, "Fin", "Titre"), Caption(g, "Bouton rejouer")));
        // The number of seconds depends on the run, so only the sentence around it is fixed.
        Assert.Matches("^Well done! You finished in [0-9]+ seconds!$", solo.EndText!.Text);

        // Back to French from the hunt's own button: the texts already shown switch too.
        Click(g, "Bouton langue");
        Assert.Equal(("Tous les oeufs sont trouvés !", "Rejouer", "Français"), (TextOf(g, "Fin", "Titre"), Caption(g, "Bouton rejouer"), Caption(g, "Bouton langue")));
        // This sentence holds a number, so the switch has to build it again in French and not just
        // swap a fixed caption.
        Assert.Matches("^Bravo ! Vous avez terminé en [0-9]+ secondes !$", solo.EndText.Text);
        Assert.Equal(SystemLanguages.French, g.Runtime.Profile.GetInt(ProfileKeys.Language));
    }
}
