/*
 * Runs a solo hunt as a repeatable cycle. Start records the player's pose and calls Launch, which
 * resets the scene, freezes the rabbit and starts the RunCountdown coroutine; that coroutine ends
 * by freeing the rabbit and setting IsRunning. While the flag is set, Update adds frame time to
 * Elapsed and refreshes the two texts, until EndGame shows the result. A replay calls Launch
 * again, which relies on Start having recorded the pose: before that, the player would be sent to
 * the origin.
 */
using System.Collections;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.Settings;
using Garenne.Game.Texts;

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

    /// <summary>The rabbit's controller, frozen outside the timed hunt.</summary>
    public RabbitController? Rabbit { get; init; }
    public SoundPlayer? Sound { get; init; }
    public MapSwitcher? Maps { get; init; }
    public EggHuntManager? Manager { get; init; }
    public PickupSpawner? Spawner { get; init; }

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
        Maps?.PickMap();
        Manager?.StartMatch();
        Spawner?.SpawnAll();
        // Disabling the controller stops its Update, so the axes move nothing during the
        // countdown, and its OnDisable clears the hopping flag.
        if (Rabbit is { } r) r.Enabled = false;
        // A replay during a countdown starts the countdown over rather than running two.
        IsRunning = false;
        StopCoroutine(_starter);
        _starter = StartCoroutine(RunCountdown());
    }

    /// <summary>
    /// Nominally 3.6 s from launch to play: 0.5 blank, three digits of 1 s each, then 0.1 after the
    /// go text.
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
        CountdownText?.Show(GameTexts.Go);
        yield return Wait.Seconds(0.1);
        // Cleared only here, so the previous hunt's time stays readable through the countdown.
        Elapsed = 0;
        if (Rabbit is { } r) r.Enabled = true;
        Countdown?.SetActive(false);
        SetControls(true);
        IsRunning = true;
        Sound?.PlayMusic(1);
    }

    protected override void Update()
    {
        if (!IsRunning)
        {
            if (ProgressText != null) ProgressText.Text = "";
            if (ChronoText != null) ChronoText.Text = "";
            // Counts of -1 match no real progress, so the first running frame writes the text
            // again even if the new hunt opens on the same counts; otherwise the blanked label
            // would stay empty.
            _shownProgress = (-1, -1);
            _shownChrono = null;
            return;
        }
        Elapsed += Runtime.Time.DeltaTime;
        // The texts are made again only when what they show changes, not once a frame.
        if (ProgressText != null && Manager?.Rules is { } rules && (rules.EggsFound, rules.EggTarget) != _shownProgress)
        {
            _shownProgress = (rules.EggsFound, rules.EggTarget);
            if (rules.EggsFound == rules.EggTarget) ProgressText.Show(GameTexts.YouFinished);
            else ProgressText.Show(GameTexts.EggsOf, rules.EggsFound, rules.EggTarget);
        }
        if (ChronoText != null)
        {
            var chrono = _chronoTexts.For(Elapsed);
            // Comparing references is enough because ChronoTexts hands back the same string for
            // the same tenth: 12.31 and 12.34 both give the "12.3" instance, and the label is left
            // alone.
            if (!ReferenceEquals(chrono, _shownChrono)) ChronoText.Text = _shownChrono = chrono;
        }
    }

    private (int Found, int Target) _shownProgress = (-1, -1);
    private string? _shownChrono;
    private readonly ChronoTexts _chronoTexts = new();

    public void EndGame()
    {
        Manager?.EndPower();
        Sound?.PlayMusic(0);
        SetControls(false);
        if (Rabbit is { } r) r.Enabled = false;
        EndPanel?.SetActive(true);
        // Halves go to the even second, so 62.5 reads 62 and 63.5 reads 64.
        EndText?.Show(GameTexts.FinishedIn, SoloClock.EndSeconds(Elapsed));
        // The next Update then blanks the progress and time texts, leaving the end panel to give
        // the result.
        IsRunning = false;
    }

    private void SetText(string s)
    {
        if (CountdownText != null) CountdownText.Text = s;
    }

    private void SetControls(bool on) => Controls?.GameObject.SetActive(on);
}
