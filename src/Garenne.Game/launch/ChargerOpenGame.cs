/*
 * Drives the start-up scene up to the choice of the next one. Awake copies the component's
 * settings into the static VARSGAMES fields, then Start runs LaunchGame, a coroutine that pauses
 * for timed waits, the cloud-save client and the version request. It ends by loading a scene, or
 * with Alert when the version check stops it. SetAge stores a valid age and runs LaunchGame again,
 * while Reload loads the loading scene afresh.
 */
using System.Collections;
using System.Globalization;
using Garenne.Engine.Audio;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Engine.Web;
using Garenne.Game.Achievements;
using Garenne.Game.Profile;
using Garenne.Game.Names;

namespace Garenne.Game.Launch;

/// <summary>
/// The launch: decides the edition, prepares a new profile, applies sound and vertical sync, shows the
/// loading texts, waits for the cloud-save client, checks the version and opens the first screen.
/// </summary>
public sealed class ChargerOpenGame : GameBehaviour
{
    public TextLabel3D txt = null!;
    public GameObject pivot = null!;
    public GameObject img = null!;
    public GameObject pan = null!;
    public GameObject vid = null!;
    public UiText titre = null!;
    public UiText desc = null!;
    public GameObject? age;
    public UiTextInput inp = null!;
    public int skinsMax = 15;
    public LaunchType type = LaunchType.StandarVersion;

    /// <summary>The mixer carrying the music level; the run's sound output.</summary>
    public IAudioOutput audio => Runtime.Audio;

    /// <summary>
    /// Each line stays up for its own number of seconds. The seven waits add up to 2.5, after one
    /// blank second, so about 3.5 seconds pass before the cloud-save wait.
    /// </summary>
    private static readonly (string Text, double Wait)[] LoadingTexts =
    [
        ("Chargement des lapins", 0.5),
        ("Chargement des oeufs", 0.5),
        ("Chargement de l'oeuf d'or", 0.5),
        ("Chargement des pains", 0.2),
        ("Chargement des fleurs rouges", 0.2),
        ("Chargement des fleurs blanches", 0.3),
        ("Chargement des récompenses", 0.3),
    ];

    private WebCall? _request;

    protected override void Awake()
    {
        VARSGAMES.nombreDeSkinsMax = skinsMax;
        vid.SetActive(false);
        pan.SetActive(false);
        // Cleared first because the field is static: a value from an earlier pass through this
        // scene would otherwise survive in the other editions.
        VARSGAMES.isPhone = false;
        VARSGAMES.launchType = type;
        if (type == LaunchType.WithSuccesVersion)
        {
            VARSGAMES.isPhone = true;
            Runtime.Log.Info("Android Succes Launcher");
        }
        txt.Text = "";
        if (VARSGAMES.isPhone) Runtime.Service<GPLauncher>().Launch();
    }

    protected override void Start() => StartCoroutine(LaunchGame());

    /// <summary>Bound to the age prompt's confirm control.</summary>
    public void SetAge()
    {
        // Outer spaces and a leading sign are accepted; empty text, letters, decimals or a number
        // too big for an int end the call with nothing stored. "18" goes on to Launch, "17" clears
        // isPhone.
        if (!int.TryParse(inp.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var years)) return;
        Prefs.SetInt(ProfileKeys.age, years);
        if (years > 17) Runtime.Service<GPLauncher>().Launch();
        else VARSGAMES.isPhone = false;
        StartCoroutine(LaunchGame());
    }

    /// <summary>Runs the whole launch again.</summary>
    public void Reload() => Runtime.Scenes.LoadScene(SceneNames.Loading);

    public IEnumerator LaunchGame()
    {
        OnlineSave.GetPersonnalInfos();
        vid.SetActive(true);
        var newUser = false;

        // A nickname under two characters marks the profile as new. The generated one, such as
        // "Lapin7", has at least six, so a prepared profile is not overwritten later.
        if (Prefs.GetString(ProfileKeys.pseudo).Length < 2)
        {
            // One file write for the five keys: a crash leaves the profile either new or untouched.
            using var batch = Prefs.Batch();
            Prefs.SetString(ProfileKeys.pseudo, "Lapin" + Runtime.Random.Range(0, 1000).ToString(CultureInfo.InvariantCulture));
            Prefs.SetFloat(ProfileKeys.rougeType, 1f);
            Prefs.SetFloat(ProfileKeys.vertType, 1f);
            Prefs.SetFloat(ProfileKeys.bleuType, 1f);
            Prefs.SetFloat(ProfileKeys.volume, 1f);
            newUser = true;
        }

        // Read once the batch has closed with the block above, so a new profile starts at the
        // volume of 1 just written.
        audio.MasterVolume = Prefs.GetFloat(ProfileKeys.volume);
        audio.MusicVolumeDb = Prefs.GetFloat(ProfileKeys.musicVolume);

        VARSGAMES.isNewUser = newUser;
        pivot.SetActive(false);
        img.SetActive(false);
        txt.Text = "";
        yield return Wait.Seconds(1);

        pivot.SetActive(true);
        img.SetActive(true);
        foreach (var (text, wait) in LoadingTexts)
        {
            txt.Text = text;
            yield return Wait.Seconds(wait);
        }

        txt.Text = "Connexion au serveur...";
        // The client was started at the top of the method, so its work overlaps the loading texts;
        // nothing below runs while isWorking is true.
        yield return Wait.Until(() => !OnlineSave.isWorking);

        // The stored flag is inverted: nonzero turns vertical sync off, zero turns it on.
        if (Prefs.GetInt(ProfileKeys.vsync) != 0)
        {
            Runtime.Display.VSyncCount = 0;
            Runtime.Log.Info("V-Sync désactivé");
        }
        else
        {
            Runtime.Display.VSyncCount = 1;
            Runtime.Log.Info("V-Sync activé");
        }

        if (type == LaunchType.LiteVersion)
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
                // Host not found is the one error let through, and the launch goes on without a
                // version answer. Other errors show an alert and end the coroutine.
                if (r.Error != GameWebClient.HostNotFound)
                {
                    Alert("Oh non !", "Une erreur est survenue lors du lancement de l'application : " + r.Error);
                    yield break;
                }
            }
            else if (r.Text.Length == 0)
            {
                Alert("Oh non !", "Tu ne sembles pas être connecté à internet");
                yield break;
            }
            else if (r.Text != "OK")
            {
                // Only the exact text "OK" passes; the comparison is case-sensitive, so "ok" would
                // be shown as a message.
                Alert("Alerte !", r.Text);
                yield break;
            }
        }
        else
        {
            yield return Wait.Seconds(0.15);
        }

        Runtime.Scenes.LoadScene(newUser ? SceneNames.RabbitEditor : SceneNames.Menu);
    }

    /// <summary>
    /// Swaps the loading display for the panel but does not stop the coroutine, so each caller
    /// follows it with yield break.
    /// </summary>
    private void Alert(string title, string body)
    {
        vid.SetActive(false);
        pan.SetActive(true);
        pivot.SetActive(false);
        img.SetActive(false);
        txt.Text = "";
        titre.Text = title;
        desc.Text = body;
    }
}
