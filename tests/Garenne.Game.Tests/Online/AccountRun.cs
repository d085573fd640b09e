using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Texts;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Tests.Online;

/// <summary>
/// One game run in its own profile folder for the account tests, with the text table installed. Disposing
/// it fails the test on any warning or error line it did not expect, and on any expected one that never came.
/// </summary>
internal sealed class AccountRun : IDisposable
{
    public AccountRun(string webBase, string? profileDir = null, bool keepProfile = false)
    {
        KeepProfile = keepProfile;
        Game = new GameTestRuntime(webBase, profileDir: profileDir);
        LanguageSetting.Install(Game.Runtime);
        // The launch sets the skin count; these runs open screens directly.
        Game.Vars.SkinCount = 15;
    }

    /// <summary>A run whose profile folder holds an account and its session from an earlier run.</summary>
    public static AccountRun SignedInBefore(string webBase, int account, string token)
    {
        var dir = Path.Combine(Path.GetTempPath(), "garenne-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, SessionStore.FileName), "token=" + token + "\n");
        var run = new AccountRun(webBase, dir);
        run.Game.Runtime.Profile.SetString(ProfileKeys.AccountId, run.Account.Protect(account));
        return run;
    }

    public GameTestRuntime Game { get; }
    public bool KeepProfile { get; set; }
    public CloudSave Cloud => Game.Runtime.Service<CloudSave>();
    public AccountSession Account => Game.Runtime.Service<AccountSession>();
    public string Scene => Game.Runtime.Scenes.ActiveScene.Name;

    public T Find<T>() where T : class => Game.Runtime.Scenes.FindObjectOfType<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public UiButton Button(string name) =>
        Game.Runtime.Scenes.FindObjectsOfType<UiButton>().FirstOrDefault(b => b.GameObject.Name == name) ?? throw new InvalidOperationException("no button " + name);

    public void Expect(string text) => Game.Expect(text);

    public void Open(string scene)
    {
        Game.Load(scene);
        Game.Frames(2);
    }

    /// <summary>Runs until no request of the cloud-save client is in flight.</summary>
    public void Settle() => Game.RunUntil(() => !Cloud.IsBusy && Game.Runtime.MainThread.PendingExternal == 0, what: "cloud requests to end");

    /// <summary>Types into the sign-in screen and presses one of its buttons.</summary>
    public Authenticator Press(int button, string pseudo, string password)
    {
        var auth = Find<Authenticator>();
        auth.PseudoInput.Text = pseudo;
        auth.PasswordInput.Text = password;
        Button(button == Authenticator.SignUpButton ? "Bouton inscription" : "Bouton connexion").Click();
        return auth;
    }

    /// <summary>Signs up (warning, then the request) or signs in from the sign-in screen and waits for the menu.</summary>
    public void SignInFromAuth(string pseudo, string password, bool signUp)
    {
        Open(SceneNames.Auth);
        Settle();
        if (signUp) Press(Authenticator.SignUpButton, pseudo, password);
        var auth = Press(signUp ? Authenticator.SignUpButton : Authenticator.SignInButton, pseudo, password);
        Game.RunUntil(() => Scene == SceneNames.Menu || auth.LastMessage?.Title != AccountTexts.Warning && auth.MessagePanel.IsOpen,
            what: "the menu after signing in");
        Assert.True(Scene == SceneNames.Menu, "signing in showed " + auth.LastMessage);
        Game.Frames(2);
        Settle();
    }

    public void Dispose()
    {
        Game.KeepProfile = KeepProfile;
        Game.Dispose();
    }
}
