/*
 * Runs the sign-in screen inside a test game against a scripted web service and checks the
 * messages shown, the requests sent and what the profile and the session hold afterwards. A
 * typical test scripts the replies, builds an AccountRun on the service's address, registers the
 * log lines to come, opens the Auth scene and settles so that the screen's own sign-out is over,
 * then presses a button and settles again. AccountReplies is the reply script several tests share.
 * The last test breaks that order on purpose, holding the sign-out reply back until a sign-in has
 * finished.
 */
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.Tests.Online;

/// <summary>The sign-in screen against scripted replies: every row of the reply table, the transports, the input checks, the sign-out.</summary>
public sealed class AuthScreenTests
{
    /// <summary>
    /// Ten characters, so it clears the length check: the short-input test shows six accepted and
    /// five refused.
    /// </summary>
    private const string Password = "carottes42";

    // The account's picture is at an address where nothing answers.
    private const string NoAvatar = "GET http://127.0.0.1:9/avatar.png : Cannot connect to destination host";

    /// <summary>
    /// Sign-up and sign-in get the reply under test, while details and download get fixed good
    /// replies so that a successful sign-in can run to its end. The empty download stands for an
    /// account with no cloud save yet, which the client answers with a first save. Null leaves the
    /// operation, such as the sign-out, to ScriptedWebService.
    /// </summary>
    private static (int, string)? AccountReplies(string? op, int status, string reply) => op switch
    {
        WebFields.SignUp or WebFields.SignIn => (status, reply),
        WebFields.Details => (200, "SUCCES;7;Lapinou;;;http://127.0.0.1:9/avatar.png"),
        WebFields.Get => (200, ""),
        _ => null,
    };

    /// <summary>
    /// The columns are button, HTTP status, reply, title, text and log line, with 1 for sign-up and
    /// 2 for sign-in. The same error can read differently by button: "User exist" has its own
    /// message on sign-up but is shown raw on sign-in. A reply without a separator is shown whole,
    /// a SUCCES without a usable number counts as unexpected, and an empty 500 falls back to the
    /// status.
    /// </summary>
    [Theory]
    [InlineData(1, 200, "ERROR;User exist", "Utilisateur existant", "Le pseudo que tu as choisi a déjà été pris ! Choisi-en un autre encore mieux !", "Inscription refusée : User exist")]
    [InlineData(2, 200, "ERROR;User exist", "Une erreur est survenue !", "User exist", "Connexion refusée : User exist")]
    [InlineData(1, 200, "ERROR;User not verified", "Ca n'a pas marché", "Une erreur s'est produite lors de la création de ton compte ! Réessaye ou envoies un message au développeur !", "Inscription refusée : User not verified")]
    [InlineData(2, 200, "ERROR;User not verified", "Une erreur est survenue !", "User not verified", "Connexion refusée : User not verified")]
    [InlineData(1, 200, "ERROR;User not founded", "Une erreur est survenue !", "User not founded", "Inscription refusée : User not founded")]
    [InlineData(2, 200, "ERROR;User not founded", "Aucune entrée trouvée", "Ton pseudo n'a pas été trouvé ou ton mot de passe n'est pas valide !", "Connexion refusée : User not founded")]
    [InlineData(1, 200, "ERROR;Compte suspendu", "Une erreur est survenue !", "Compte suspendu", "Inscription refusée : Compte suspendu")]
    [InlineData(2, 200, "ERROR;Compte suspendu", "Une erreur est survenue !", "Compte suspendu", "Connexion refusée : Compte suspendu")]
    [InlineData(2, 200, "Bonjour", "Une erreur est survenue !", "Bonjour", "Connexion refusée : Bonjour")]
    [InlineData(1, 200, "ERROR", "Une erreur est survenue !", "ERROR", "Inscription refusée : ERROR")]
    [InlineData(2, 200, "SUCCES", "Une erreur est survenue !", "Le serveur a donné une réponse inattendue.", "Connexion refusée : SUCCES")]
    [InlineData(2, 200, "SUCCES;quarante;jeton", "Une erreur est survenue !", "Le serveur a donné une réponse inattendue.", "Connexion refusée : SUCCES;quarante;jeton")]
    [InlineData(2, 429, "ERROR;Trop de tentatives, réessaie dans quelques minutes", "Une erreur est survenue !", "Trop de tentatives, réessaie dans quelques minutes", "Connexion refusée : Trop de tentatives, réessaie dans quelques minutes")]
    [InlineData(1, 503, "ERROR;Le serveur est très occupé, réessaie dans un instant", "Une erreur est survenue !", "Le serveur est très occupé, réessaie dans un instant", "Inscription refusée : Le serveur est très occupé, réessaie dans un instant")]
    [InlineData(2, 500, "", "Une erreur est survenue !", "Le serveur a répondu par une erreur (500)", "Connexion refusée : HTTP/1.1 500 Internal Server Error")]
    public void Each_reply_shows_its_message_and_the_screen_stays_usable(int button, int status, string reply, string title, string text, string logged)
    {
        using var web = ScriptedWebService.ByOperation((op, _) => AccountReplies(op, status, reply));
        using var run = new AccountRun(web.BaseAddress);
        run.Expect(logged);
        // From 400 up, the transport logs a line of its own besides the screen's refusal; an ERROR
        // reply with status 200 gives the refusal alone.
        if (status >= 400) run.Expect($"/connect.php : HTTP/1.1 {status} ");
        run.Open(SceneNames.Auth);
        run.Settle();
        // The first press on sign-up only shows a warning and sends nothing, so a second press is
        // needed to reach the service. Sign-in goes out on its first press.
        if (button == Authenticator.SignUpButton) run.Press(button, "Lapinou", Password);
        var auth = run.Press(button, "Lapinou", Password);
        run.Settle();
        Assert.Equal((title, text), (auth.MessageTitle.Text, auth.MessageText.Text));
        Assert.True(auth.MessagePanel.IsOpen);
        // A refusal must store no account number and must not leave the scene; either one would
        // mean that the reply was taken as a success.
        Assert.Equal(("", SceneNames.Auth), (run.Game.Runtime.Profile.GetString(ProfileKeys.AccountId), run.Scene));
        Assert.False(auth.Screen.Busy.IsShown);
    }

    /// <summary>
    /// Follows one good sign-in from the button to the first upload. The SUCCES reply carries the
    /// account number, 42, then the session token; the number is kept in the profile in protected
    /// form and the token in the session.
    /// </summary>
    [Fact]
    public void A_success_stores_the_protected_number_and_the_token_then_leaves_for_the_menu_once_the_account_is_set_up()
    {
        using var web = ScriptedWebService.ByOperation((op, _) => AccountReplies(op, 200, "SUCCES;42;jeton-de-session"));
        using var run = new AccountRun(web.BaseAddress);
        // The details reply names a picture that cannot be fetched, so this line is logged even
        // though the sign-in succeeds.
        run.Expect(NoAvatar);
        run.Open(SceneNames.Auth);
        run.Settle();
        var auth = run.Press(Authenticator.SignInButton, "Lapinou", Password);
        Assert.True(auth.Screen.Busy.IsShown);           // the wait shows while the reply is due
        run.Game.RunUntilScene(SceneNames.Menu);
        var stored = run.Game.Runtime.Profile.GetString(ProfileKeys.AccountId);
        // One 16-byte block takes 24 characters in Base64, so the length shows that the number is
        // not stored as plain "42". The next check turns it back with the default key.
        Assert.Equal(24, stored.Length);
        Assert.Equal("42", new AccountNumberProtection(AccountNumberProtection.DefaultKey, AccountNumberProtection.DefaultIv).Unprotect(stored));
        Assert.Equal("jeton-de-session", run.Account.Session.Token);
        Assert.True(run.Cloud.Player.IsSetup);
        // The menu can be reached before the first save has been sent, so the requests are counted
        // only after settling.
        run.Settle();
        // Sign-in, details, picture (none at that address), load, then the first save: each after the session began carries it.
        var seen = web.Requests.Select(r => (r.Operation ?? r.Path, r.Authorization)).ToList();
        // The sign-out made as the screen opens comes first and has no token, because no session
        // exists yet; the sign-in has none either. The picture is missing from the list because
        // its address is not the scripted service.
        Assert.Equal([(WebFields.SignOut, null), (WebFields.SignIn, null), (WebFields.Details, "Bearer jeton-de-session"),
            (WebFields.Get, "Bearer jeton-de-session"), (WebFields.FirstSave, "Bearer jeton-de-session")], seen);
        Assert.Equal(WebFields.CloudGame, web.Requests[^1].Field(WebFields.Game));
        // The expected record is rebuilt from the profile as it stands now, so this fails if the
        // upload missed a value. The 15 places the end marker after fifteen pieces, which is why
        // other tests read at 15 plus an offset.
        Assert.Equal(CloudRecord.Build(run.Game.Runtime.Profile, 15), web.Requests[^1].Field(WebFields.Save));
    }

    /// <summary>
    /// The rows sit on both sides of the limits: a pseudo of 3 is refused and 4 passes, a password
    /// of 5 is refused and 6 passes. Each refused row must show the same "Oops" title for both
    /// buttons.
    /// </summary>
    [Theory]
    [InlineData("abc", "1234567890", false)]
    [InlineData("abcd", "12345", false)]
    [InlineData("", "", false)]
    [InlineData("abcd", "123456", true)]
    public void Short_input_is_refused_before_any_request(string pseudo, string password, bool passes)
    {
        using var web = ScriptedWebService.ByOperation((op, _) => AccountReplies(op, 200, "ERROR;User not founded"));
        using var run = new AccountRun(web.BaseAddress);
        if (passes) run.Expect("Connexion refusée : User not founded");
        run.Open(SceneNames.Auth);
        run.Settle();
        // With valid input, sign-in sends its request and is refused as not found, while the
        // single press on sign-up stops at its warning. That is why the count below is 1 and not
        // 2.
        foreach (var button in new[] { Authenticator.SignInButton, Authenticator.SignUpButton })
        {
            var auth = run.Press(button, pseudo, password);
            run.Settle();
            var expected = !passes ? AccountTexts.Oops : button == Authenticator.SignUpButton ? AccountTexts.Warning : AccountTexts.NothingFound;
            Assert.Equal(expected.French, auth.MessageTitle.Text);
            auth.MessagePanel.Close();
        }
        // The filter is needed because opening the screen has already sent a sign-out.
        Assert.Equal(passes ? 1 : 0, web.Requests.Count(r => r.Operation is WebFields.SignIn or WebFields.SignUp));
    }

    /// <summary>
    /// Three ways to fail: a name that cannot resolve, a local port that refuses the connection,
    /// and plain http to another machine. The last has no transport error, hence the null, because
    /// the password is held back before any sign-in request is made.
    /// </summary>
    [Theory]
    [InlineData("https://garenne.invalid", "Aucune connexion à internet !", "Oops ! Tu n'as pas de connexion internet !", "Cannot resolve destination host")]
    [InlineData("http://127.0.0.1:9", "Une erreur est survenue !", "Impossible de joindre le serveur", "Cannot connect to destination host")]
    [InlineData("http://192.0.2.7:8080", "Connexion non sécurisée", "Ce serveur n'utilise pas de connexion chiffrée (https) : ton mot de passe ne lui est pas envoyé.", null)]
    public void Without_a_reachable_or_safe_service_the_screen_says_so(string webBase, string title, string text, string? error)
    {
        using var run = new AccountRun(webBase);
        if (error == null) run.Expect($"Connexion refusée : le serveur {webBase} n'est pas en https.");
        else
        {
            // The screen's sign-out as it opens, then the sign-in.
            run.Expect($"POST {webBase}/connect.php : {error}");
            run.Expect("Déconnexion impossible, le compte reste sur l'appareil : " + error);
            run.Expect("Connexion refusée : " + error);
        }
        run.Open(SceneNames.Auth);
        run.Settle();
        var auth = run.Press(Authenticator.SignInButton, "Lapinou", Password);
        run.Settle();
        Assert.Equal((title, text), (auth.MessageTitle.Text, auth.MessageText.Text));
    }

    /// <summary>
    /// Https passes for a remote host, while http passes only for the loopback forms listed. An
    /// address on the local network is refused like a public one, ftp is refused even to loopback,
    /// and text that is not an address gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("https://jeu.example.org", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://192.168.1.20:5080", false)]
    [InlineData("http://jeu.example.org", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("pas une adresse", false)]
    public void Secrets_go_over_https_or_to_this_machine_only(string address, bool safe) =>
        Assert.Equal(safe, SecretTransport.IsSafe(address));

    /// <summary>
    /// The account is dropped only when the status is 200 and the body is "OK". "NO", an empty
    /// body, or "OK" under a 500 leave the device signed in.
    /// </summary>
    [Theory]
    [InlineData(200, "OK", true)]
    [InlineData(200, "NO", false)]
    [InlineData(200, "", false)]
    [InlineData(500, "OK", false)]
    public void Opening_the_screen_signs_out_only_on_the_services_OK(int status, string reply, bool signedOut)
    {
        using var web = ScriptedWebService.ByOperation((op, _) => op == WebFields.SignOut ? (status, reply) : null);
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 9, "ancien-jeton");
        if (status >= 400)
        {
            run.Expect("/connect.php : HTTP/1.1 500 Internal Server Error");
            run.Expect("Déconnexion impossible, le compte reste sur l'appareil : HTTP/1.1 500 Internal Server Error");
        }
        // Read before the screen opens, because the sign-out may clear it; a failed sign-out must
        // leave exactly this protected text.
        var stored = run.Game.Runtime.Profile.GetString(ProfileKeys.AccountId);
        run.Open(SceneNames.Auth);
        run.Settle();
        // Single also proves that opening the screen sends one request and no more, and that it
        // carries the old session's token.
        Assert.Equal("Bearer ancien-jeton", web.Requests.Single().Authorization);
        Assert.Equal(signedOut ? "" : stored, run.Game.Runtime.Profile.GetString(ProfileKeys.AccountId));
        // The number and the token must go or stay together, otherwise the device would be half
        // signed in.
        Assert.Equal(signedOut ? null : "ancien-jeton", run.Account.Session.Token);
    }

    [Fact]
    public void A_sign_out_reply_that_comes_after_a_sign_in_is_ignored()
    {
        // Holds the sign-out reply until the test releases it. Continuations run asynchronously so
        // that SetResult does not run the service's reply code on the test's own thread.
        var signOut = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var web = new ScriptedWebService(seen => seen.Operation == WebFields.SignOut ? signOut.Task
            : Task.FromResult(AccountReplies(seen.Operation, 200, "SUCCES;42;nouveau-jeton") ?? (200, "OK")));
        using var run = new AccountRun(web.BaseAddress);
        run.Expect(NoAvatar);
        run.Open(SceneNames.Auth);
        // Two frames let the screen open and ask for its sign-out, whose reply is still held when
        // sign-in is pressed.
        run.Game.Frames(2);
        run.Press(Authenticator.SignInButton, "Lapinou", Password);
        // The late reply must find a complete new session, so the test waits until the account is
        // set up and its first save has been sent.
        run.Game.RunUntil(() => run.Cloud.Player.IsSetup && web.Requests.Any(r => r.Operation == WebFields.FirstSave), what: "the sign-in");
        signOut.SetResult((200, "OK"));
        run.Settle();
        // Taken at face value, the late OK would have erased account 42 and its new token; both
        // must survive, along with the player record.
        Assert.Equal(42, run.Account.AccountNumber);
        Assert.Equal("nouveau-jeton", run.Account.Session.Token);
        Assert.True(run.Cloud.Player.Exists);
    }
}
