/*
 * Runs the loading scene under different profiles, editions and web replies, and checks where the
 * launch ends: the rabbit editor, the menu, instant play or an alert that holds it. A test
 * prepares the stub's reply and the profile first, then loads the scene and steps frames until a
 * scene or panel appears. The order matters, since the launch reads both as it goes. Two tests put
 * another server in the stub's place: the real web service for the version gate, and a scripted
 * one that can hold back its answer.
 */
using Garenne.Engine.Audio;
using Garenne.Engine.Ui;
using Garenne.Engine.Web;
using Garenne.Game.Achievements;
using Garenne.Game.Launch;
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Texts;
using Garenne.Testing;
using Garenne.Web;

namespace Garenne.Game.Tests.Launch;

public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a status or reply set in
    /// one case does not reach the next.
    /// </summary>
    private readonly StubWebService _stub = new();

    /// <summary>
    /// Works after the loading scene has been loaded, since the object is looked up in the current
    /// scene and the result is assumed not to be null.
    /// </summary>
    private LaunchSequence Controller(GameTestRuntime g) => g.Runtime.Scenes.FindObjectOfType<LaunchSequence>()!;

    [Fact]
    public void A_fresh_profile_is_prepared_and_opens_the_rabbit_editor_then_the_menu_on_the_next_run()
    {
        using var first = new GameTestRuntime(_stub.BaseAddress);
        first.Load(SceneNames.Loading);
        first.RunUntilScene(SceneNames.RabbitEditor);
        var p = first.Runtime.Profile;
        // The generated name is "Lapin" and a number from 0 to 999 without leading zeros.
        Assert.Matches("^Lapin([0-9]|[1-9][0-9]|[1-9][0-9][0-9])$", p.GetString("pseudo"));
        Assert.Equal([1f, 1f, 1f, 1f], new[] { "rougeType", "vertType", "bleuType", "volume" }.Select(p.GetFloat));
        Assert.True(first.Vars.IsNewPlayer);
        Assert.Equal("version=1.0.0", _stub.LastBody);
        Assert.Equal(1, first.Runtime.Display.VSyncCount);
        Assert.True(first.Logged("V-Sync activé"));
        var pseudo = p.GetString("pseudo");

        // The second run reads the first one's profile directory. The name stored there is what
        // makes it a returning player and leads to the menu.
        using var second = new GameTestRuntime(_stub.BaseAddress, profileDir: first.ProfileDirectory);
        second.Load(SceneNames.Loading);
        second.RunUntilScene(SceneNames.Menu);
        Assert.Equal(pseudo, second.Runtime.Profile.GetString("pseudo"));
        Assert.False(second.Vars.IsNewPlayer);
    }

    [Fact]
    public void A_returning_player_keeps_every_key_and_gets_the_stored_sound_and_vertical_sync()
    {
        using var g = new GameTestRuntime(_stub.BaseAddress);
        var p = g.Runtime.Profile;
        // A stored name is enough to count as a returning player; the colours are left out on
        // purpose for the check further down.
        p.SetString("pseudo", "Zo");
        p.SetFloat("volume", 0.25f);
        p.SetFloat("musicVolume", -12f);
        p.SetInt("vsync", 1);
        // Counted after the setup's own writes, so any write by the launch itself would show as a
        // difference.
        var writes = p.WriteCount;
        g.Load(SceneNames.Loading);
        g.RunUntilScene(SceneNames.Menu);
        Assert.Equal(writes, p.WriteCount);
        // The missing colour still reads 0. A fresh profile would have been given 1, so this shows
        // that defaults are not filled in for a returning player.
        Assert.Equal(0f, p.GetFloat("rougeType"));
        Assert.Equal((0.25f, -12f), (g.Runtime.Audio.MasterVolume, g.Runtime.Audio.MusicVolumeDb));
        // The stored value is inverted: 1 means vertical sync is off and gives a count of 0, while
        // a fresh profile gets a count of 1.
        Assert.Equal(0, g.Runtime.Display.VSyncCount);
        Assert.True(g.Logged("V-Sync désactivé"));
    }

    [Fact]
    public void The_lite_edition_goes_to_instant_play_without_any_request_and_still_applies_vertical_sync()
    {
        using var g = new GameTestRuntime(_stub.BaseAddress, LaunchType.Lite);
        // Stored as off, because on is what a fresh profile ends with; a count of 0 below
        // therefore proves that the setting was applied.
        g.Runtime.Profile.SetInt("vsync", 1);
        g.Load(SceneNames.Loading);
        g.RunUntilScene(SceneNames.InstantPlay);
        Assert.Equal(0, _stub.Hits);
        Assert.Equal(0, g.Runtime.Display.VSyncCount);
        Assert.Equal(LaunchType.Lite, g.Vars.Edition);
    }

    [Fact]
    public void On_a_platform_without_the_check_the_launch_skips_it()
    {
        // The stub would answer if asked, so zero hits show that the request was skipped and not
        // that it failed.
        using var g = new GameTestRuntime(_stub.BaseAddress, versionCheckPlatform: false);
        g.Load(SceneNames.Loading);
        g.RunUntilScene(SceneNames.RabbitEditor);
        Assert.Equal(0, _stub.Hits);
    }

    /// <summary>
    /// The reply has to be exactly "OK": a trailing newline or space already makes it an alert,
    /// shown unchanged. An empty reply with status 200 reads as having no internet, and from 400 on
    /// the status decides whatever the body says. A null title marks the case that passes.
    /// </summary>
    [Theory]
    [InlineData(200, "OK", null, null)]
    [InlineData(200, "OK\n", "Alerte !", "OK\n")]
    [InlineData(200, "OK  ", "Alerte !", "OK  ")]
    [InlineData(200, "", "Oh non !", "Tu ne sembles pas être connecté à internet")]
    [InlineData(200, "Une nouvelle version du jeu est disponible !", "Alerte !", "Une nouvelle version du jeu est disponible !")]
    [InlineData(500, "OK", "Oh non !", "Une erreur est survenue lors du lancement de l'application : Le serveur a répondu par une erreur (500)")]
    [InlineData(404, "", "Oh non !", "Une erreur est survenue lors du lancement de l'application : Le serveur a répondu par une erreur (404)")]
    public void Version_check_replies(int status, string reply, string? title, string? body)
    {
        _stub.Status = status;
        _stub.Reply = reply;
        using var g = new GameTestRuntime(_stub.BaseAddress);
        if (status >= 400)
        {
            // The same HTTP error is logged twice, once with the request's path and once by the
            // version check, so both lines are expected.
            var error = $"HTTP/1.1 {status} {(status == 500 ? "Internal Server Error" : "Not Found")}";
            g.Expect("/kpw/update.php : " + error);
            g.Expect("Version check failed: " + error);
        }
        // With a name stored, a launch that gets through ends in the menu, both in the passing
        // case and after the reload.
        g.Runtime.Profile.SetString("pseudo", "Lapin42");
        g.Load(SceneNames.Loading);
        var c = Controller(g);
        if (title == null)
        {
            g.RunUntilScene(SceneNames.Menu);
            return;
        }
        g.RunUntil(() => c.AlertPanel.ActiveSelf, what: "alert");
        // Two more seconds at 60 frames a second show that the alert really holds the launch and
        // does not just delay it.
        g.Frames(120);
        Assert.Equal(SceneNames.Loading, g.Runtime.Scenes.ActiveScene.Name);
        Assert.Equal((title, body), (c.AlertTitle.Text, c.AlertText.Text));
        Assert.False(c.Intro.ActiveSelf || c.RabbitPivot.ActiveSelf || c.RabbitTuft.ActiveSelf);
        Assert.Equal("", c.LoadingText.Text);

        // The reload control runs the whole launch again.
        _stub.Status = 200;
        _stub.Reply = "OK";
        // The profile and the controller are the same as before; the changed reply alone lets this
        // second attempt through.
        c.Reload();
        g.RunUntilScene(SceneNames.Menu);
    }

    [Fact]
    public void Unreachable_and_unresolvable_services()
    {
        using (var refused = new GameTestRuntime("http://127.0.0.1:9"))
        {
            refused.Expect("POST http://127.0.0.1:9/kpw/update.php : " + GameWebClient.ConnectionRefused);
            refused.Expect("Version check failed: " + GameWebClient.ConnectionRefused);
            refused.Runtime.Profile.SetString("pseudo", "Lapin42");
            refused.Load(SceneNames.Loading);
            var c = Controller(refused);
            refused.RunUntil(() => c.AlertPanel.ActiveSelf, what: "alert");
            Assert.Equal("Oh non !", c.AlertTitle.Text);
            Assert.Equal("Une erreur est survenue lors du lancement de l'application : Impossible de joindre le serveur", c.AlertText.Text);
            Assert.True(refused.Logged("Version check failed: " + GameWebClient.ConnectionRefused));

            // The same alert reads in English once the player has switched, the error included.
            refused.Runtime.Service<LanguageSetting>().SetLanguage(SystemLanguages.English);
            refused.Frames(1);
            Assert.Equal(("Oh no!", "Something went wrong while starting the game: Cannot reach the server"), (c.AlertTitle.Text, c.AlertText.Text));
        }
        // The .invalid domain is reserved and does not resolve, so the request fails at the name
        // lookup. That counts as having no network and lets the player in, whereas the refused
        // connection above stops the launch.
        using var nowhere = new GameTestRuntime("http://garenne.invalid");
        nowhere.Expect("POST http://garenne.invalid/kpw/update.php : " + GameWebClient.HostNotFound);
        nowhere.Load(SceneNames.Loading);
        nowhere.RunUntilScene(SceneNames.RabbitEditor);        // no network at all still lets the player in
    }

    [Fact]
    public async Task Against_the_real_web_service_the_version_gate_is_the_alert_body()
    {
        // A new directory for each run keeps the service's data apart from that of other runs.
        var data = Path.Combine(Path.GetTempPath(), "garenne-web-" + Guid.NewGuid().ToString("N"));
        using var serviceLogs = new ServiceLogs();
        // The minimum of 2.0.0 lies above the 1.0.0 that the test runtime sends by default, so the
        // first launch must be stopped with this message.
        var host = await WebServiceHost.StartAsync(new WebServiceOptions { DataDirectory = data, MinimumVersion = "2.0.0", VersionMessage = "Mets le jeu à jour pour jouer !" },
            serviceLogs.Provider);
        try
        {
            // The request paths begin with a slash, so the one at the end of the base address is
            // removed to avoid a double one.
            using var g = new GameTestRuntime(host.BaseAddress.ToString().TrimEnd('/'));
            g.Load(SceneNames.Loading);
            var c = Controller(g);
            g.RunUntil(() => c.AlertPanel.ActiveSelf, what: "alert");
            Assert.Equal(("Alerte !", "Mets le jeu à jour pour jouer !"), (c.AlertTitle.Text, c.AlertText.Text));

            // A version equal to the minimum passes, so the limit is inclusive.
            using var current = new GameTestRuntime(host.BaseAddress.ToString().TrimEnd('/'), appVersion: "2.0.0");
            current.Load(SceneNames.Loading);
            current.RunUntilScene(SceneNames.RabbitEditor);
        }
        finally
        {
            // The service is stopped before its data directory is deleted, as it may still have
            // files open there. A directory that cannot be removed does not fail the test.
            await host.StopAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_launch_waits_while_the_cloud_save_client_is_busy()
    {
        // The account's details are held by the service until the test lets them go.
        var release = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Account requests alone are held. The version check would be answered at once with "OK",
        // so its absence below is due to the launch waiting.
        using var held = new Online.ScriptedWebService(r => r.Path == WebPaths.Account ? release.Task : Task.FromResult((200, "OK")));
        using var g = new GameTestRuntime(held.BaseAddress);
        var save = g.Runtime.Service<CloudSave>();
        // The id is stored in the protected form the client reads back; with an account present,
        // the client asks for its details and stays busy.
        g.Runtime.Profile.SetString(ProfileKeys.AccountId, save.Account.Protect(7));
        g.Load(SceneNames.Loading);
        var c = Controller(g);
        // The loading texts take about 3.5 seconds, or 210 frames. After 300 the launch has long
        // reached the connection step and is waiting there.
        g.Frames(300);
        Assert.True(save.IsBusy);
        Assert.Equal((SceneNames.Loading, "Connexion au serveur..."), (g.Runtime.Scenes.ActiveScene.Name, c.LoadingText.Text));
        Assert.DoesNotContain(held.Requests, r => r.Path == WebPaths.VersionCheck);
        g.Expect("Compte 7 introuvable : ERROR;User not founded");
        release.SetResult((200, "ERROR;User not founded"));
        g.RunUntilScene(SceneNames.RabbitEditor);
        // An account that is not found still ends the busy state, and the launch goes on to the
        // editor because no name is stored.
        Assert.False(save.IsBusy);
    }

    [Fact]
    public void The_loading_texts_come_in_order_with_their_waits()
    {
        using var g = new GameTestRuntime(_stub.BaseAddress);
        g.Load(SceneNames.Loading);
        var c = Controller(g);
        var seen = new List<(string Text, long Frame)>();
        g.RunUntil(() =>
        {
            // The condition runs again and again, so it doubles as a recorder: it adds an entry
            // when the text differs from the last one. The count is tested first because an empty
            // list has no last entry.
            if (seen.Count == 0 || seen[^1].Text != c.LoadingText.Text) seen.Add((c.LoadingText.Text, g.Runtime.Time.FrameCount));
            return c.LoadingText.Text == "Connexion au serveur...";
        });
        var texts = seen.Where(s => s.Text.Length > 0).ToList();
        Assert.Equal(["Chargement des lapins", "Chargement des oeufs", "Chargement de l'oeuf d'or", "Chargement des pains",
            "Chargement des fleurs rouges", "Chargement des fleurs blanches", "Chargement des récompenses", "Connexion au serveur..."],
            texts.Select(t => t.Text));
        // Pairs each text with the one after it, so eight texts give seven waits. Frames are
        // turned into seconds at 60 a second: 30 frames make 0.5.
        var gaps = texts.Zip(texts.Skip(1), (a, b) => (b.Frame - a.Frame) / 60.0).ToArray();
        Assert.Equal([0.5, 0.5, 0.5, 0.2, 0.2, 0.3, 0.3], gaps.Select(x => Math.Round(x, 1)));
        Assert.InRange(texts[0].Frame / 60.0, 1.0, 1.1);       // after the first second
    }

    /// <summary>
    /// Surrounding spaces and a plus sign are accepted. From 18 on the games service is enabled; 17
    /// and even -3 are stored as typed but disable it.
    /// </summary>
    [Theory]
    [InlineData(" 18 ", 18, true)]
    [InlineData("+30", 30, true)]
    [InlineData("17", 17, false)]
    [InlineData("-3", -3, false)]
    public void An_age_is_stored_and_decides_the_games_service(string typed, int stored, bool phone)
    {
        using var g = new GameTestRuntime(_stub.BaseAddress, LaunchType.WithAchievements);
        g.Load(SceneNames.Loading);
        Assert.True(g.Logged("Android Succes Launcher"));
        var c = Controller(g);
        c.AgeInput.Text = typed;
        c.SetAge();
        Assert.Equal(stored, g.Runtime.Profile.GetInt("age"));
        Assert.Equal(phone, g.Vars.GamesServiceEnabled);
        // Holds for the young ages too: the launcher is initialised whatever the age, and the flag
        // above carries the decision.
        Assert.True(g.Runtime.Service<GamesServiceLauncher>().IsInitialised);
    }

    [Theory]
    [InlineData("dix-huit")]
    [InlineData("18.5")]
    [InlineData("")]
    public void An_age_that_is_not_a_whole_number_changes_nothing(string typed)
    {
        using var g = new GameTestRuntime(_stub.BaseAddress, LaunchType.WithAchievements);
        g.Load(SceneNames.Loading);
        var c = Controller(g);
        // Counted after the scene has loaded, so that a task started by the rejected input would
        // show as a difference.
        var tasks = g.Runtime.Tasks.Count;
        var writes = g.Runtime.Profile.WriteCount;
        c.AgeInput.Text = typed;
        c.SetAge();
        // The flag stays true here, unlike after a valid 17, which clears it. Text that is not a
        // whole number is therefore not treated as a low age.
        Assert.Equal((tasks, writes, true), (g.Runtime.Tasks.Count, g.Runtime.Profile.WriteCount, g.Vars.GamesServiceEnabled));
    }

    public void Dispose() => _stub.Dispose();
}
