/*
 * Drives whole game scenes through simulated pointer, keyboard and pad input and checks which
 * scene or modal results. The static helpers turn a click or a cancel into one frame pressed and
 * one frame released, and DisplaySettingsTests uses them too. The tests load a scene, act on
 * objects found by name, then read the active scene. The last one keeps a web reply open, so that
 * a save stays busy while the player tries to leave.
 */
using Garenne.Engine.Core;
using Garenne.Engine.Input;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;

namespace Garenne.Game.Tests.Screens;

/// <summary>The game's screens as a player meets them: their back key, their modals, what a click reaches.</summary>
public sealed class GameScreenTests
{
    /// <summary>
    /// Clicks the middle of the element's screen rectangle through the input state, so whatever
    /// lies on top at that point takes the click. The modal test relies on this to show that the
    /// menu is covered.
    /// </summary>
    internal static void Click(GameTestRuntime g, UiElement e)
    {
        var input = g.Runtime.Input;
        input.PointerPosition = e.Rect.ScreenRect.Center;
        input.SetPointer(true);
        g.Frames(1);
        input.SetPointer(false);
        g.Frames(1);
    }

    internal static void Click(GameTestRuntime g, string name) => Click(g, Find<UiButton>(g, name));

    /// <summary>
    /// Fails with the type and name looked for, whether the object is missing or only lacks the
    /// component.
    /// </summary>
    internal static T Find<T>(GameTestRuntime g, string name) where T : Component =>
        g.Runtime.Scenes.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " named " + name);

    /// <summary>
    /// The second flag of SetGamepadButtons is the pad's cancel, the counterpart of Escape. The
    /// release has its own frame, so that a later call counts as a new press.
    /// </summary>
    internal static void PressCancel(GameTestRuntime g, bool pad)
    {
        var input = g.Runtime.Input;
        if (pad) input.SetGamepadButtons(false, true); else input.SetKey(Key.Escape, true);
        g.Frames(1);
        if (pad) input.SetGamepadButtons(false, false); else input.SetKey(Key.Escape, false);
        g.Frames(1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_panel_is_an_opaque_modal_that_takes_the_menu_s_clicks_and_the_back_key_closes(bool pad)
    {
        using var g = new GameTestRuntime("http://localhost:9");
        g.Load(SceneNames.Menu);
        g.Frames(1);
        Click(g, "Bouton reglages");
        var panel = g.Runtime.Scenes.Find("Reglages")!;
        Assert.True(panel.ActiveSelf);
        Assert.Same(panel.GetComponent<UiLayer>(), g.Runtime.Ui.ActiveModal);
        // Nothing of the menu shows through the card.
        Assert.Equal(1f, panel.Transform.Find("Carte")!.GameObject.GetComponent<UiImage>()!.Color.A);

        Click(g, "Bouton lapinshop");       // under the panel's backdrop
        // Five frames give a scene change time to show, had the click got through.
        g.Frames(5);
        Assert.Equal(SceneNames.Menu, g.Runtime.Scenes.ActiveScene.Name);

        PressCancel(g, pad);
        Assert.False(panel.ActiveSelf);
        Assert.Null(g.Runtime.Ui.ActiveModal);
        Assert.Equal(SceneNames.Menu, g.Runtime.Scenes.ActiveScene.Name);
        // The same click now works, which proves that the modal stopped it before and not a dead
        // button.
        Click(g, "Bouton lapinshop");
        g.RunUntilScene(SceneNames.RabbitEditor);
    }

    /// <summary>
    /// A row whose last scene equals its first expects the back key to leave that screen alone.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.Achievements, LaunchType.Standard, SceneNames.Menu)]
    [InlineData(SceneNames.Leaderboard, LaunchType.Standard, SceneNames.Menu)]
    [InlineData(SceneNames.RabbitEditor, LaunchType.Standard, SceneNames.Menu)]
    [InlineData(SceneNames.SoloHunt, LaunchType.Standard, SceneNames.Menu)]
    [InlineData(SceneNames.Menu, LaunchType.Standard, SceneNames.Menu)]
    [InlineData(SceneNames.Loading, LaunchType.Standard, SceneNames.Loading)]
    // The reduced edition's back key does nothing on any screen.
    [InlineData(SceneNames.Achievements, LaunchType.Lite, SceneNames.Achievements)]
    [InlineData(SceneNames.InstantPlay, LaunchType.Lite, SceneNames.InstantPlay)]
    public void The_back_key_of_each_screen(string scene, LaunchType edition, string after)
    {
        using var g = new GameTestRuntime(GameTestRuntime.NoWebService, edition);
        g.Runtime.Profile.SetString(ProfileKeys.Nickname, "Jeannot");
        g.Vars.Edition = edition;
        g.LoadOffline(scene);
        g.Frames(2);
        PressCancel(g, pad: false);
        g.Frames(5);
        Assert.Equal(after, g.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Leaving_a_screen_while_a_cloud_save_runs_waits_for_it()
    {
        // A cloud request held by the service until the test lets it go.
        var release = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Only the account path waits for the release; other paths answer at once, so nothing but
        // the save is held up.
        using var held = new Garenne.Game.Tests.Online.ScriptedWebService(r => r.Path == WebPaths.Account ? release.Task : Task.FromResult((200, "OK")));
        using var g = new GameTestRuntime(held.BaseAddress);
        g.Load(SceneNames.Achievements);
        var save = g.Runtime.Service<CloudSave>();
        // The id is stored in the form Protect gives it, yet the message expected below names it
        // as plain 7.
        g.Runtime.Profile.SetString(ProfileKeys.AccountId, save.Account.Protect(7));
        save.Account.FetchAccount();
        g.RunUntil(() => save.IsBusy, what: "the request under way");
        Click(g, "Bouton retour");
        g.Frames(60);
        Assert.Equal(SceneNames.Achievements, g.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal("Sauvegarde en cours...", g.Runtime.Scenes.Find("Attente")!.Transform.Find("Carte")!.Find("Texte")!.GameObject.GetComponent<UiText>()!.Text);
        // Announced before the reply is let go, because the line that reply causes would otherwise
        // count as unexpected and fail the test.
        g.Expect("Compte 7 introuvable : ERROR;User not founded");
        release.SetResult((200, "ERROR;User not founded"));
        g.RunUntilScene(SceneNames.Menu);
    }
}
