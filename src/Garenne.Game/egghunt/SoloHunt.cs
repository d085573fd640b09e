/*
 * Runs a solo match from launch to end panel. Start records the player's pose and calls Launch,
 * which resets the scene, sets up map, manager and pickups, and starts RunCountdown. The countdown
 * releases the rabbit and sets IsRunning, after which Update advances Elapsed and the texts until
 * EndGame freezes the rabbit and shows the result. Launch can be called again for a replay,
 * because it restores the pose recorded at Start.
 */
using System.Collections;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.Settings;

namespace Garenne.Game.EggHunt;

/// <summary>The solo hunt against the clock: countdown, timed hunt, end panel, replay.</summary>
public sealed class SoloHunt : GameBehaviour
{
    public bool IsRunning { get; private set; }
    public GameObject? Player { get; init; }
    public GameObject? Countdown { get; init; }
    public UiText? CountdownText { get; init; }
    public GameObject? EndPanel { get; init; }
    public UiText? EndText { get; init; }
    public UiImage? Controls { get; init; }
    public UiText? ProgressText { get; init; }
    public UiText? ChronoText { get; init; }
    public float Elapsed { get; private set; }
    public Vector3 StartPosition { get; private set; }
    public Quaternion StartRotation { get; private set; } = Quaternion.Identity;

    private TaskHandle? _starter;

    private SoundPlayer? Sound => GetComponent<SoundPlayer>();
    private RabbitController? Rabbit => Player?.GetComponent<RabbitController>();

    protected override void Start()
    {
        if (Player != null)
        {
            StartPosition = Player.Transform.Position;
            StartRotation = Player.Transform.Rotation;
        }
        Launch();
    }

    public void Launch()
    {
        if (Player != null)
        {
            Player.Transform.Position = StartPosition;
            Player.Transform.Rotation = StartRotation;
        }
        SetControls(false);
        EndPanel?.SetActive(false);
        Countdown?.SetActive(false);
        Sound?.PlayMusic(0);
        // Without a room on this object PickMap shows the new map immediately, so the manager and
        // the spawner start with it already in place.
        GetComponent<MapSwitcher>()?.PickMap();
        GetComponent<EggHuntManager>()?.StartMatch();
        GetComponent<PickupSpawner>()?.SpawnAll();
        if (Rabbit is { } r) r.Enabled = false;
        // A replay during a countdown starts the countdown over rather than running two.
        IsRunning = false;
        StopCoroutine(_starter);
        _starter = StartCoroutine(RunCountdown());
    }

    /// <summary>
    /// The waits add up to 0.5 + 3 × 1 + 0.1 = 3.6 seconds between the launch and the start of the
    /// hunt. The rabbit stays disabled for that whole time.
    /// </summary>
    public IEnumerator RunCountdown()
    {
        Countdown?.SetActive(true);
        SetText("");
        yield return Wait.Seconds(0.5);
        foreach (var n in new[] { "3", "2", "1" })
        {
            Sound?.PlaySound(5);
            SetText(n);
            yield return Wait.Seconds(1);
        }
        Sound?.PlaySound(6);
        SetText("GO !!!");
        yield return Wait.Seconds(0.1);
        // Zeroed just before IsRunning turns on, so a replay does not carry over the previous
        // hunt's time.
        Elapsed = 0;
        if (Rabbit is { } r) r.Enabled = true;
        Countdown?.SetActive(false);
        SetControls(true);
        IsRunning = true;
        Sound?.PlayMusic(1);
    }

    protected override void Update()
    {
        // Both texts are emptied while no hunt runs, which also makes a HudCard watching one of
        // them hide its card.
        if (!IsRunning)
        {
            if (ProgressText != null) ProgressText.Text = "";
            if (ChronoText != null) ChronoText.Text = "";
            return;
        }
        Elapsed += Runtime.Time.DeltaTime;
        if (ProgressText != null) ProgressText.Text = GetComponent<EggHuntManager>()?.Rules.ProgressText ?? "";
        if (ChronoText != null) ChronoText.Text = SoloClock.Chrono(Elapsed);
    }

    /// <summary>
    /// Elapsed is left untouched here, so the end message reports the final time; clearing
    /// IsRunning stops Update from adding to it.
    /// </summary>
    public void EndGame()
    {
        GetComponent<EggHuntManager>()?.EndPower();
        Sound?.PlayMusic(0);
        SetControls(false);
        if (Rabbit is { } r) r.Enabled = false;
        EndPanel?.SetActive(true);
        if (EndText != null) EndText.Text = SoloClock.EndMessage(Elapsed);
        IsRunning = false;
    }

    private void SetText(string s)
    {
        if (CountdownText != null) CountdownText.Text = s;
    }

    private void SetControls(bool on) => Controls?.GameObject.SetActive(on);
}
