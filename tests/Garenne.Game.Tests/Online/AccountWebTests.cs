/*
 * Plays whole account stories through the game's own screens against a real service on loopback:
 * signing up, being refused, losing a session, and sharing one account between two devices. A
 * second device is another run with its own profile folder on the same service, so progress found
 * there has travelled through the cloud save. Requests are waited out before the profile or the
 * screen is read, and warnings are announced before the step that logs them.
 */
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.Tests.Online;

/// <summary>Accounts and the cloud save against the real web service on loopback.</summary>
public sealed class AccountWebTests
{
    private const string Password = "carottes42";

    [Fact]
    public async Task A_new_player_signs_up_from_the_menu_plays_and_finds_the_same_progress_in_a_second_profile_folder()
    {
        await using var web = await LoopbackWebService.StartAsync();
        string recordOnA;
        // The account number and the saved record outlive the first run: the number is read while
        // that run's services exist, and is then used to ask the store for the record.
        int account;
        using (var a = new AccountRun(web.BaseAddress))
        {
            var p = a.Game.Runtime.Profile;
            p.SetString(ProfileKeys.Nickname, "Lapinou");
            // Two skins at 3, the value that counts as owned, become the "2" on the second
            // device's account screen at the end.
            p.SetInt(ProfileKeys.Skin(0), 3);
            p.SetInt(ProfileKeys.Skin(4), 3);
            p.SetFloat(ProfileKeys.FurRed, 0.5f);
            p.SetFloat(ProfileKeys.FurGreen, 0.25f);
            p.SetFloat(ProfileKeys.FurBlue, 1f);
            a.Open(SceneNames.Menu);
            var badge = a.Find<AccountBadge>();
            Assert.Equal("Compte", badge.Caption.Text);
            Assert.True(a.Find<OnlineSaveInvitation>().Invitation.ActiveSelf);
            badge.Click();
            a.Game.RunUntilScene(SceneNames.Auth);
            // Opening the sign-in screen sends a request of its own, which has to end before the
            // buttons are pressed.
            a.Settle();

            // The first press only warns; the second sends the sign-up.
            var auth = a.Press(Authenticator.SignUpButton, "Lapinou", Password);
            Assert.Equal(("Attention !", AccountTexts.RememberThem.French), (auth.MessageTitle.Text, auth.MessageText.Text));
            a.Settle();
            // The service's log, not the screen, proves that the first press created no account.
            Assert.Equal(0, web.Logs.Count("Compte créé"));
            a.Press(Authenticator.SignUpButton, "Lapinou", Password);
            a.Game.RunUntilScene(SceneNames.Menu);
            a.Game.Frames(2);
            a.Settle();
            Assert.Equal(1, web.Logs.Count("Compte créé"));

            // The profile holds the account number in a protected text form and not as plain
            // digits; AccountNumber gives the number itself.
            var stored = p.GetString(ProfileKeys.AccountId);
            Assert.Equal(24, stored.Length);
            account = a.Account.AccountNumber!.Value;
            Assert.True(a.Cloud.Player is { Exists: true, IsSetup: true, Name: "Lapinou" });
            Assert.Equal(account, a.Cloud.Player.Id);
            Assert.Equal("Lapinou", a.Find<AccountBadge>().Caption.Text);
            Assert.False(a.Find<OnlineSaveInvitation>().Invitation.ActiveSelf);

            // The token lives beside the profile, never in it; the password is nowhere.
            var session = File.ReadAllText(Path.Combine(a.Game.ProfileDirectory, SessionStore.FileName));
            Assert.StartsWith("token=", session);
            var profileFile = File.ReadAllText(p.Path);
            Assert.DoesNotContain(a.Account.Session.Token!, profileFile);
            Assert.DoesNotContain(Password, profileFile + session + string.Join("\n", a.Game.Runtime.LogProvider.RecentLines()));

            // A solo match: its win saves the profile.
            a.Open(SceneNames.SoloHunt);
            var manager = a.Game.Runtime.Scenes.Find(ObjectNames.Manager)!.GetComponent<EggHuntManager>()!;
            // The last pickup reaches the target and wins the match. The win asks for the save
            // within that same call, which is why the client is busy before another frame has run.
            for (var i = 0; i < manager.EggTarget; i++) manager.CollectPickup(EggPickup.OrdinaryEgg);
            Assert.True(a.Cloud.IsBusy);
            a.Settle();
            Assert.True(a.Game.Logged("Sauvegarde terminée !"));
            Assert.Equal(manager.EggTarget, p.GetInt(ProfileKeys.EggsFound));
        }
        // What the service kept, not the profile afterwards: the hunt's play clock goes on counting while the
        // save is on its way, so a later copy of the profile may be thirty seconds of play ahead of it.
        recordOnA = (await web.Host.Services.Store.GetSaveAsync(account, WebFields.CloudGame))!;
        // The skins come before the end marker, so the marker's index is their number: in
        // "3;0;END;10" it would be 2. Build needs it to write a record of the same length for the
        // comparison below.
        var skinsInRecord = Array.IndexOf(recordOnA.Split(CloudRecord.Separator), CloudRecord.EndMarker);

        using var b = new AccountRun(web.BaseAddress);
        b.Game.Runtime.Profile.SetString(ProfileKeys.Nickname, "Autre");
        // The name is typed in lower case and the local nickname is another one. The sign-in must
        // still find the account, and the downloaded record must replace "Autre" with "Lapinou".
        b.SignInFromAuth("lapinou", Password, signUp: false);
        Assert.Equal(recordOnA, CloudRecord.Build(b.Game.Runtime.Profile, skinsInRecord));
        Assert.Equal(account, b.Account.AccountNumber);

        b.Open(SceneNames.Account);
        var infos = b.Find<AccountInfos>();
        Assert.Equal(("Lapinou", "10", "2"), (infos.Pseudo.Text, infos.Eggs.Text, infos.Skins.Text));
        Assert.Equal("Ta sauvegarde en ligne a été écrite par un autre appareil : 0 victoires, 0 oeufs de skin, 0 min de jeu.", infos.CloudCopy.Text);
        Assert.NotNull(infos.Picture.Texture);
    }

    [Fact]
    public async Task Replies_of_the_real_service_end_in_their_messages()
    {
        await using var web = await LoopbackWebService.StartAsync();
        using var a = new AccountRun(web.BaseAddress);
        a.SignInFromAuth("Carotte", Password, signUp: true);

        a.Open(SceneNames.Auth);
        a.Settle();
        (int Button, string Pseudo, string Password, string Title, string Text, string? Logged)[] cases =
        [
            (Authenticator.SignUpButton, "Carotte", Password, "Attention !", AccountTexts.RememberThem.French, null),
            (Authenticator.SignUpButton, "Carotte", Password, "Utilisateur existant", AccountTexts.UserExistsText.French, "Inscription refusée : User exist"),
            (Authenticator.SignUpButton, "CAROTTE", Password, "Utilisateur existant", AccountTexts.UserExistsText.French, "Inscription refusée : User exist"),
            (Authenticator.SignInButton, "Carotte", "mauvais-mot", "Aucune entrée trouvée", AccountTexts.WrongPseudoOrPassword.French, "Connexion refusée : User not founded"),
            (Authenticator.SignInButton, "Personne", Password, "Aucune entrée trouvée", AccountTexts.WrongPseudoOrPassword.French, "Connexion refusée : User not founded"),
            (Authenticator.SignUpButton, "Lapin;42", Password, "Une erreur est survenue !", "Ton pseudo ne peut contenir ni point-virgule ni caractère invisible ou de contrôle",
                "Inscription refusée : Ton pseudo ne peut contenir"),
        ];
        foreach (var (button, pseudo, password, title, text, logged) in cases)
        {
            if (logged != null) a.Expect(logged);
            var auth = a.Press(button, pseudo, password);
            a.Settle();
            Assert.Equal((title, text), (auth.MessageTitle.Text, auth.MessageText.Text));
            Assert.Equal(SceneNames.Auth, a.Scene);
            // Closing the panel lets the next row start from a screen with no message left open.
            auth.MessagePanel.Close();
        }
    }

    [Fact]
    public async Task An_expired_session_keeps_the_local_progress_asks_to_sign_in_again_and_saves_after_the_new_sign_in()
    {
        await using var web = await LoopbackWebService.StartAsync();
        using var a = new AccountRun(web.BaseAddress);
        var p = a.Game.Runtime.Profile;
        p.SetInt(ProfileKeys.EggsFound, 3);
        a.SignInFromAuth("Noisette", Password, signUp: true);

        // Only the service's clock moves. The game still holds its token and learns that the
        // session is over from the 401 its next save receives.
        web.Clock.Advance(TimeSpan.FromDays(91));
        a.Expect("/cloudsave.php : HTTP/1.1 401 Unauthorized");
        a.Expect("Session expirée : la progression de l'appareil est gardée, il faut se reconnecter.");
        // 40 differs from the 3 present at sign-up, so a later sign-in that put an older copy back
        // over the profile would show in the check after it.
        p.SetInt(ProfileKeys.EggsFound, 40);
        a.Cloud.Save();
        a.Settle();
        Assert.True(a.Account.SessionExpired);
        Assert.Equal(40, p.GetInt(ProfileKeys.EggsFound));
        Assert.Null(a.Account.Session.Token);
        // The count is taken over the log's recent lines and includes the colon, which the title
        // "Session expirée" lacks.
        Assert.Equal(1, a.Game.Runtime.LogProvider.RecentLines().Count(l => l.Contains("Session expirée :", StringComparison.Ordinal)));

        // Further saves wait for the sign-in instead of being refused again.
        a.Cloud.Save();
        // Checked right after the call, with no frame in between: without a session the save
        // starts no request, so no second 401 can follow.
        Assert.False(a.Cloud.IsBusy);

        a.Open(SceneNames.Menu);
        var badge = a.Find<AccountBadge>();
        Assert.Equal("Reconnecte-toi", badge.Caption.Text);
        badge.Click();
        a.Game.RunUntilScene(SceneNames.Auth);
        a.Game.Frames(2);
        var auth = a.Find<Authenticator>();
        // The screen opens with the reason already showing, before any button is pressed.
        Assert.Equal(("Session expirée", AccountTexts.SessionExpiredText.French), (auth.MessageTitle.Text, auth.MessageText.Text));
        a.Settle();
        auth.MessagePanel.Close();
        a.Press(Authenticator.SignInButton, "Noisette", Password);
        a.Game.RunUntilScene(SceneNames.Menu);
        a.Game.Frames(2);
        a.Settle();
        Assert.False(a.Account.SessionExpired);
        Assert.Equal(40, p.GetInt(ProfileKeys.EggsFound));

        // The cloud now holds the progress kept meanwhile.
        using var b = new AccountRun(web.BaseAddress);
        // This run has an empty profile folder of its own, so the 40 it reads can only have come
        // from the service.
        b.SignInFromAuth("Noisette", Password, signUp: false);
        Assert.Equal(40, b.Game.Runtime.Profile.GetInt(ProfileKeys.EggsFound));
    }

    [Fact]
    public async Task Two_devices_on_one_account_the_later_save_wins_and_the_account_screen_says_which_device_wrote_the_copy()
    {
        await using var web = await LoopbackWebService.StartAsync();
        using var a = new AccountRun(web.BaseAddress);
        a.SignInFromAuth("Trefle", Password, signUp: true);
        using var b = new AccountRun(web.BaseAddress);
        b.SignInFromAuth("Trefle", Password, signUp: false);

        a.Game.Runtime.Profile.SetInt(ProfileKeys.Wins, 5);
        a.Cloud.Save();
        a.Settle();
        // Each device saves a different number, so the copy can be recognised by its value: 5 from
        // the first device, then 9 written over it.
        b.Game.Runtime.Profile.SetInt(ProfileKeys.Wins, 9);
        b.Cloud.Save();
        b.Settle();

        a.Open(SceneNames.Account);
        // The first device still names itself as the writer, since its own save is the last it
        // knows of. It learns of the 9 only through the reload that follows.
        Assert.Equal("Ta sauvegarde en ligne vient de cet appareil.", a.Find<AccountInfos>().CloudCopy.Text);
        a.Find<AccountInfos>().ClickLoad();
        // The lookup tolerates a missing screen, because there may be none for a moment while the
        // scene is opened again.
        a.Game.RunUntil(() => a.Game.Runtime.Scenes.FindObjectOfType<AccountInfos>()?.Wins.Text == "9", what: "the reloaded screen");
        a.Game.Frames(2);
        Assert.Equal("Ta sauvegarde en ligne a été écrite par un autre appareil : 9 victoires, 0 oeufs de skin, 0 min de jeu.",
            a.Find<AccountInfos>().CloudCopy.Text);
    }
}
