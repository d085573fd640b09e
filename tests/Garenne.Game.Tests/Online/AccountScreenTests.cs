/*
 * Checks what the account screen and the badge show from the profile and the cloud save, and how a
 * save holds back a change of scene. Tests that need particular answers script them by operation,
 * mostly in a run that starts with a stored session. The tests about waiting give the service a
 * reply task that they complete themselves, so the game can be observed while its request is in
 * flight.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;

namespace Garenne.Game.Tests.Online;

/// <summary>The account screen, the badge, and the saves asked by the rabbit editor and by a back button that saves.</summary>
public sealed class AccountScreenTests
{
    [Fact]
    public void Before_any_details_the_account_screen_shows_the_records_defaults_and_the_profiles_counters()
    {
        using var run = new AccountRun("http://127.0.0.1:9");
        var p = run.Game.Runtime.Profile;
        (string Key, int Value)[] counters = [("oeufLapin", 31), ("oeufLapinGold", 2), ("pain", 5), ("skinnedEggs", 8), ("reusite", 4)];
        // The counters are written under their literal key strings, so renaming a key in the game
        // makes this test fail. Such a rename would leave the counters in existing profiles
        // unread.
        foreach (var (k, v) in counters) p.SetInt(k, v);
        // Skin 1 is at 3 and skin 2 at 2, yet the last number expected below is 1: a skin at 2
        // does not count as owned.
        p.SetInt(ProfileKeys.Skin(1), 3);
        p.SetInt(ProfileKeys.Skin(2), 2);
        run.Open(SceneNames.Account);
        var infos = run.Find<AccountInfos>();
        Assert.Equal(("Inconnu", "Auncun e-mail", "Auncune description"), (infos.Pseudo.Text, infos.Mail.Text, infos.Description.Text));
        Assert.Equal(["31", "2", "5", "8", "4", "1"], new[] { infos.Eggs, infos.GoldenEggs, infos.Breads, infos.SkinEggs, infos.Wins, infos.Skins }.Select(t => t.Text));
        Assert.Equal(AccountTexts.CloudNotLoaded.French, infos.CloudCopy.Text);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    [InlineData(15, 2)]
    public void Owned_skins_are_counted_up_to_the_skin_count_or_the_first_hundred_below_two(int skinCount, int owned)
    {
        using var run = new AccountRun("http://127.0.0.1:9");
        var p = run.Game.Runtime.Profile;
        // Skins 0, 14, 99 and 100 are at 3, and skin 5 at 1 does not count. A skin count of 2
        // covers 0 and 1 and finds one; 15 covers 0 to 14 and finds two; 0 and 1 fall back to 0 to
        // 99 and find three, leaving out 100.
        foreach (var n in new[] { 0, 14, 99 }) p.SetInt(ProfileKeys.Skin(n), 3);
        p.SetInt(ProfileKeys.Skin(100), 3);
        p.SetInt(ProfileKeys.Skin(5), 1);
        Assert.Equal(owned, AccountInfos.OwnedSkins(p, skinCount));
    }

    [Fact]
    public void The_reload_downloads_the_save_then_opens_the_screen_again_and_without_an_account_goes_straight_back()
    {
        using var web = ScriptedWebService.ByOperation((op, _) => op == WebFields.Get ? (200, "END;77;0;0;0;0;0;0;0;1;0;0;0;0;1;1;1;;Lapinou") : null);
        // The signed-out run goes first, while the service has received nothing, so the empty
        // request list at its end speaks for this run alone.
        using (var signedOut = new AccountRun(web.BaseAddress))
        {
            signedOut.Open(SceneNames.Account);
            var before = signedOut.Game.Runtime.Scenes.ActiveScene;
            signedOut.Find<AccountInfos>().ClickLoad();
            signedOut.Game.Frames(2);
            // The scene's name is the same before and after, so only comparing the two references
            // shows that it was opened anew.
            Assert.NotSame(before, signedOut.Game.Runtime.Scenes.ActiveScene);
            Assert.Equal(SceneNames.Account, signedOut.Scene);
            Assert.Empty(web.Requests);
        }
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        run.Open(SceneNames.Account);
        var infos = run.Find<AccountInfos>();
        infos.ClickLoad();
        run.Game.Frames(1);
        Assert.True(infos.Screen.Busy.IsShown);
        // The old screen may still be there for some frames, so the wait asks for a different
        // instance that also shows 77, the number right after END in the scripted record.
        run.Game.RunUntil(() => run.Game.Runtime.Scenes.FindObjectOfType<AccountInfos>() is { } again && again != infos && again.Eggs.Text == "77",
            what: "the screen over the reloaded profile");
    }

    [Theory]
    [InlineData(503, "ERROR;Le serveur est très occupé, réessaie dans un instant", "Ta sauvegarde en ligne n'a pas pu être chargée : La requête a échoué : Le serveur est très occupé, réessaie dans un instant",
        "HTTP/1.1 503 Service Unavailable", "Sauvegarde en ligne injoignable, la progression de l'appareil est gardée : Le serveur est très occupé, réessaie dans un instant")]
    [InlineData(401, "ERROR;Session expirée", "Reconnecte-toi pour sauvegarder en ligne. Ta progression sur cet appareil est gardée.",
        "HTTP/1.1 401 Unauthorized", "Session expirée : la progression de l'appareil est gardée, il faut se reconnecter.")]
    public void A_reload_that_fails_keeps_the_profile_and_says_why_on_the_account_screen(int status, string reply, string shown, string error, string logged)
    {
        using var web = ScriptedWebService.ByOperation((op, _) => op == WebFields.Get ? (status, reply) : null);
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        // Each failure leaves two lines: one from the web request with the HTTP status, and one
        // from the cloud save saying that the device's progress is kept.
        run.Expect("/cloudsave.php : " + error);
        run.Expect(logged);
        run.Game.Runtime.Profile.SetInt(ProfileKeys.EggsFound, 12);
        run.Open(SceneNames.Account);
        run.Find<AccountInfos>().ClickLoad();
        run.Settle();
        run.Game.Frames(3);
        // The screen is looked up again after the reload, because a reload can replace the
        // instance that was clicked.
        var infos = run.Find<AccountInfos>();
        Assert.Equal(("12", shown), (infos.Eggs.Text, infos.CloudCopy.Text));
    }

    [Fact]
    public void The_badge_shows_the_account_once_it_is_known_and_leads_to_its_screen()
    {
        using var web = ScriptedWebService.ByOperation((op, _) => op switch
        {
            WebFields.Details => (200, "SUCCES;5;Lapinou;;;http://127.0.0.1:9/a.png"),
            WebFields.Get => (200, "END;0;0;0;0;0;0;0;0;1;0;0;0;0;1;1;1;;Lapinou"),
            _ => null,
        });
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        // Nothing answers at the picture's address. That costs a warning line but must not keep
        // the name off the badge.
        run.Expect("GET http://127.0.0.1:9/a.png : Cannot connect to destination host");
        // Fetching and settling before the menu opens means the name is already known when the
        // badge first appears.
        run.Account.FetchAccount();
        run.Settle();
        run.Open(SceneNames.Menu);
        var badge = run.Find<AccountBadge>();
        Assert.Equal("Lapinou", badge.Caption.Text);
        Assert.False(run.Find<OnlineSaveInvitation>().Invitation.ActiveSelf);
        badge.Click();
        run.Game.RunUntilScene(SceneNames.Account);
    }

    [Fact]
    public void Confirming_the_rabbit_editor_saves_before_the_menu_opens()
    {
        // The service's reply stays open until SetResult is called. The creation option keeps the
        // service's continuation from running inside that call, on the thread that drives the
        // game's frames.
        var release = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var web = new ScriptedWebService(_ => release.Task);
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        run.Open(SceneNames.RabbitEditor);
        run.Game.Runtime.Scenes.FindObjectsOfType<UiTextInput>().First(i => i.GameObject.Name == "SaisiePseudo").Text = "Grignote";
        run.Button("Valider").Click();
        run.Game.RunUntil(() => web.Requests.Count == 1, what: "the save");
        // Thirty frames with the reply withheld give a scene change that does not wait for the
        // save time to show itself.
        run.Game.Frames(30);
        Assert.Equal(SceneNames.RabbitEditor, run.Scene);
        // The name is the last field of the record. Finding the new one there shows that the typed
        // text was stored before the save was put together.
        Assert.Equal("Grignote", web.Requests[0].Field(WebFields.Save)!.Split(';')[^1]);
        release.SetResult((200, "OK"));
        run.Game.RunUntilScene(SceneNames.Menu);
    }

    [Fact]
    public void A_back_button_that_saves_asks_for_the_save_then_waits_for_it_before_leaving()
    {
        var release = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var web = new ScriptedWebService(_ => release.Task);
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        var left = 0;
        // Back only counts its calls, so leaving can be seen as left going from 0 to 1 without any
        // real scene change.
        var screen = Screen.Build(run.Game.Runtime.Scenes.ActiveScene, new ScreenOptions { Back = () => left++, SaveOnBack = true });
        run.Game.Frames(1);
        screen.BackButton!.Click();
        run.Game.RunUntil(() => web.Requests.Count == 1, what: "the save");
        run.Game.Frames(30);
        Assert.Equal((0, true), (left, screen.Busy.IsShown));
        Assert.Equal(GameTexts.Saving.French, screen.Busy.Label.Text);
        release.SetResult((200, "OK"));
        run.Game.RunUntil(() => left == 1, what: "leaving");
        Assert.False(screen.Busy.IsShown);
    }
}
