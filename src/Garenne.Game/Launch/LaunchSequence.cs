using System.Collections;
using System.Globalization;
using Garenne.Engine.Audio;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Engine.Web;
using Garenne.Game.Achievements;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Screens;
using Garenne.Game.Texts;

namespace Garenne.Game.Launch;

/// <summary>
/// The launch: decides the edition, prepares a new profile, applies sound and vertical sync, shows the
/// loading texts, waits for the cloud-save client, checks the version and opens the first screen.
/// </summary>
public sealed class LaunchSequence : GameBehaviour
{
    public TextLabel3D LoadingText { get; init; } = null!;
    public GameObject RabbitPivot { get; init; } = null!;
    public GameObject RabbitTuft { get; init; } = null!;
    public ScreenModal AlertModal { get; init; } = null!;
    public GameObject AlertPanel => AlertModal.Root;
    public GameObject Intro { get; init; } = null!;
    public UiText AlertTitle { get; init; } = null!;
    public UiText AlertText { get; init; } = null!;
    public ScreenModal? AgePrompt { get; init; }
    public UiTextInput AgeInput { get; init; } = null!;
    public int SkinCount { get; init; } = 15;
    public LaunchType Edition { get; init; } = LaunchType.Standard;

    /// <summary>The mixer carrying the music level; the run's sound output.</summary>
    public IAudioOutput Audio => Runtime.Audio;

    private static readonly (TextKey Text, double Wait)[] LoadingTexts =
    [
        (GameTexts.LoadingRabbits, 0.5),
        (GameTexts.LoadingEggs, 0.5),
        (GameTexts.LoadingGoldenEgg, 0.5),
        (GameTexts.LoadingBread, 0.2),
        (GameTexts.LoadingRedFlowers, 0.2),
        (GameTexts.LoadingWhiteFlowers, 0.3),
        (GameTexts.LoadingRewards, 0.3),
    ];

    private WebCall? _request;
    private TaskHandle? _launch;

    private LanguageSetting Language => Runtime.Service<LanguageSetting>();

    protected override void Awake()
    {
        RunState.SkinCount = SkinCount;
        Intro.SetActive(false);
        AlertModal.Close();
        RunState.GamesServiceEnabled = false;
        RunState.Edition = Edition;
        if (Edition == LaunchType.WithAchievements)
        {
            RunState.GamesServiceEnabled = true;
            Runtime.Log.Info("Android Succes Launcher");
        }
        LoadingText.Text = "";
        if (RunState.GamesServiceEnabled) Runtime.Service<GamesServiceLauncher>().Launch();
    }

    protected override void Start() => _launch = StartCoroutine(RunLaunch());

    /// <summary>Bound to the age prompt's confirm control.</summary>
    public void SetAge()
    {
        if (!int.TryParse(AgeInput.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var years)) return;
        Prefs.SetInt(ProfileKeys.Age, years);
        if (years > 17) Runtime.Service<GamesServiceLauncher>().Launch();
        else RunState.GamesServiceEnabled = false;
        // The launch starts over with the answer: one launch at a time, never two racing to the next screen.
        StopCoroutine(_launch);
        _launch = StartCoroutine(RunLaunch());
    }

    /// <summary>Runs the whole launch again.</summary>
    public void Reload() => Runtime.Scenes.LoadScene(SceneNames.Loading);

    /// <summary>
    /// Goes on without the web service: the solo hunt, the rabbit editor and the achievements work
    /// from the local profile, and the cloud save uploads what changed once the service answers.
    /// </summary>
    public void PlayOffline()
    {
        if (!AlertModal.IsOpen) return;
        Runtime.Log.Info("Jeu hors ligne");
        AlertModal.Close();
        Runtime.Scenes.LoadScene(RunState.IsNewPlayer ? SceneNames.RabbitEditor : SceneNames.Menu);
    }

    public IEnumerator RunLaunch()
    {
        AccountSession.FetchAccount();
        Intro.SetActive(true);
        var newUser = false;

        if (Prefs.GetString(ProfileKeys.Nickname).Length < 2)
        {
            // One file write for the five keys: a crash leaves the profile either new or untouched.
            using var batch = Prefs.Batch();
            Prefs.SetString(ProfileKeys.Nickname, "Lapin" + Runtime.Random.Range(0, 1000).ToString(CultureInfo.InvariantCulture));
            Prefs.SetFloat(ProfileKeys.FurRed, 1f);
            Prefs.SetFloat(ProfileKeys.FurGreen, 1f);
            Prefs.SetFloat(ProfileKeys.FurBlue, 1f);
            Prefs.SetFloat(ProfileKeys.Volume, 1f);
            newUser = true;
        }

        Audio.MasterVolume = Prefs.GetFloat(ProfileKeys.Volume);
        Audio.MusicVolumeDb = Prefs.GetFloat(ProfileKeys.MusicVolume);

        RunState.IsNewPlayer = newUser;
        RabbitPivot.SetActive(false);
        RabbitTuft.SetActive(false);
        LoadingText.Text = "";
        yield return Wait.Seconds(1);

        RabbitPivot.SetActive(true);
        RabbitTuft.SetActive(true);
        foreach (var (text, wait) in LoadingTexts)
        {
            LoadingText.Text = Language.Text(text);
            yield return Wait.Seconds(wait);
        }

        LoadingText.Text = Language.Text(GameTexts.ConnectingToServer);
        yield return Wait.Until(() => !CloudSave.IsBusy);

        if (!Settings.VSyncToggle.IsOn(Prefs))
        {
            Runtime.Display.VSyncCount = 0;
            Runtime.Log.Info("V-Sync désactivé");
        }
        else
        {
            Runtime.Display.VSyncCount = 1;
            Runtime.Log.Info("V-Sync activé");
        }

        // A player answering the age prompt keeps it until they confirm or put it off.
        yield return Wait.Until(() => AgePrompt is not { IsOpen: true });

        if (Edition == LaunchType.Lite)
        {
            Runtime.Scenes.LoadScene(SceneNames.InstantPlay);
            yield break;
        }

        if (Config.VersionCheckPlatform)
        {
            _request = Runtime.Web.PostForm(Config.Url(WebPaths.VersionCheck), ("version", Config.AppVersion));
            yield return _request;
            var r = _request;
            _request = null;
            if (r.Error != null)
            {
                if (r.Error != GameWebClient.HostNotFound)
                {
                    // The code compares the client's English texts; the player reads them in French.
                    Runtime.Log.Warning("Version check failed: " + r.Error);
                    Alert(GameTexts.OhNo, GameTexts.LaunchError, TransportErrors.Arg(Runtime, r.Error));
                    yield break;
                }
            }
            else if (r.Text.Length == 0)
            {
                Alert(GameTexts.OhNo, GameTexts.NoInternet);
                yield break;
            }
            else if (r.Text != "OK")
            {
                // The service's own message, shown as it came.
                Alert(GameTexts.Alert);
                AlertText.Text = r.Text;
                yield break;
            }
        }
        else
        {
            yield return Wait.Seconds(0.15);
        }

        yield return Wait.Until(() => AgePrompt is not { IsOpen: true });
        Runtime.Scenes.LoadScene(newUser ? SceneNames.RabbitEditor : SceneNames.Menu);
    }

    private void Alert(TextKey title, TextKey? body = null, params object?[] args)
    {
        Intro.SetActive(false);
        AlertModal.Open();
        RabbitPivot.SetActive(false);
        RabbitTuft.SetActive(false);
        LoadingText.Text = "";
        AlertTitle.Show(title);
        if (body != null) AlertText.Show(body, args);
    }
}
