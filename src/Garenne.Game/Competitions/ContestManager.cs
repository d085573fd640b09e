using System.Collections;
using System.Globalization;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.EggHunt;
using Garenne.Game.Economy;
using Garenne.Game.Online;
using Garenne.Game.Settings;
using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>
/// The competition's egg hunt: admission, the waiting view's countdown, a game of three minutes at the
/// scheduled second, eggs only, the top bar, and the score (at least 1) handed to the leaderboard. It sits
/// on "ManagerEvent" beside the leaderboard and the spawner; the eggs report to it.
/// </summary>
public sealed class ContestManager : GameBehaviour, IEventEggManager
{
    /// <summary>With a forced launch, the pause after a game's message before the next game.</summary>
    public const float ForcedPause = 8f;

    private ContestClock? _clock;
    private ContestRequests? _requests;
    private float _sinceEnd = float.MaxValue;
    private bool _askedForAccount;
    private int _shownLeft = -1;
    private int _shownEggs = -1;

    public ContestSettings Settings { get; init; } = new();
    public ContestLeaderboard Leaderboard { get; init; } = null!;
    public ContestClosingScreen? Closing { get; init; }
    public PickupSpawner? Spawner { get; set; }
    public SoundPlayer? Sounds { get; init; }
    public GameObject? Player { get; init; }
    public RabbitController? Rabbit { get; init; }
    public UiImage? Controls { get; init; }
    public GameObject? WaitPanel { get; init; }
    public UiText? WaitText { get; init; }
    public GameObject? RankingPanel { get; init; }
    public GameObject? TopBar { get; init; }
    public UiText? TopText { get; init; }
    public GameObject? SignUpPanel { get; init; }
    public GameObject? AccountPanel { get; init; }
    public GameObject? EndPanel { get; init; }
    public UiText? EndTitle { get; init; }
    public UiText? EndBody { get; init; }
    public GiftBox? Gift { get; init; }
    /// <summary>The playing view's camera; between games the camera looks over the whole field from <see cref="OverviewFrom"/>.</summary>
    public FollowCamera? Follow { get; init; }
    public System.Numerics.Vector3 OverviewFrom { get; init; }
    public System.Numerics.Vector3 OverviewAt { get; init; }

    public int EggTarget => Settings.FieldEggs;
    public ContestSchedule? Schedule => _clock?.Schedule;
    /// <summary>The window is known (published, or the settings).</summary>
    public bool ScheduleKnown => _clock != null;
    public bool IsAdmitted { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>The last game ended and its score went to the leaderboard.</summary>
    public bool IsFinished { get; private set; }
    public int Eggs { get; private set; }
    public float Clock { get; private set; }
    public int GamesPlayed { get; private set; }
    public ContestPhase Phase { get; private set; } = ContestPhase.None;

    private ContestRequests Requests => _requests ??= new ContestRequests(Runtime);

    protected override void Awake()
    {
        Overview(true);
        TopBar?.SetActive(false);
        Player?.SetActive(false);
        SetControls(false);
        EndPanel?.SetActive(false);
        SignUpPanel?.SetActive(false);
        AccountPanel?.SetActive(false);
        WaitText?.Show(GameTexts.Loading);
    }

    protected override void Start()
    {
        Leaderboard.GameRanked += OnRanked;
        Requests.Window().Completed += call =>
        {
            if (IsDestroyed) return;
            ContestSchedule? schedule;
            if (!call.Succeeded)
            {
                // No published window: the settings say when the competition runs.
                Runtime.Log.Warning("Fenêtre du concours injoignable, les réglages du jeu sont pris : " + AccountSession.Reason(call));
                schedule = Settings.DefaultSchedule;
            }
            else
            {
                schedule = ContestSchedule.Read(call.Text, Settings.DefaultSchedule, out var warning);
                if (warning != null) Runtime.Log.Warning(warning);
            }
            _clock = new ContestClock(schedule);
            var now = Runtime.Clock.UtcNow;
            if (schedule == null || now > schedule.End) Closing?.Check();
            else Closing?.CheckForPrizes();
        };
    }

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        if (IsPlaying)
        {
            Clock -= dt;
            // Shown again only when a number on it changes, not in every frame.
            var left = (int)Math.Round(Math.Max(Clock, 0f), MidpointRounding.ToEven);
            if (left != _shownLeft || Eggs != _shownEggs)
            {
                _shownLeft = left;
                _shownEggs = Eggs;
                TopText?.Show(ContestTexts.TopBar, left, Eggs);
            }
            if (Clock <= 0) EndGame();
            return;
        }
        _sinceEnd += dt;
        if (_clock == null) return;
        if (!IsAdmitted) CheckAdmission();
        var tick = _clock.Tick(Runtime.Clock.UtcNow);
        Phase = tick.Phase;
        if (tick.Phase is ContestPhase.None or ContestPhase.BeforeOpening or ContestPhase.Closed || !IsAdmitted)
        {
            WaitText?.Show(tick.Text, tick.Args);
            return;
        }
        if (Settings.ForceLaunch)
        {
            if (_sinceEnd >= ForcedPause) StartCoroutine(LaunchGame());
            return;
        }
        if (tick.Phase == ContestPhase.Start) StartCoroutine(LaunchGame());
        else WaitText?.Show(tick.Text, tick.Args);
    }

    /// <summary>
    /// Admits a player whose account has been dealt with (also one the service does not know, as the design
    /// does). Checked until it holds, not once: a sign-in finishing after the first fetch still lets the player in.
    /// </summary>
    private void CheckAdmission()
    {
        if (Leaderboard.Fetches == 0) return;
        var cloud = CloudSave;
        if (cloud.Player.IsSetup)
        {
            if (!IsAdmitted)
                Runtime.Log.Info(cloud.Player.Exists ? "Connexion à l'évènement avec le compte : " + cloud.Player.Name : "Pas de compte trouvé");
            IsAdmitted = true;
            WaitPanel?.SetActive(true);
            SignUpPanel?.SetActive(false);
            AccountPanel?.SetActive(false);
            return;
        }
        WaitPanel?.SetActive(false);
        if (cloud.IsCloudEnabled)
        {
            AccountPanel?.SetActive(true);
            SignUpPanel?.SetActive(false);
            // Opened straight, without the launch: the account's details are fetched here.
            if (!_askedForAccount && !cloud.IsBusy)
            {
                _askedForAccount = true;
                AccountSession.FetchAccount();
            }
        }
        else
        {
            SignUpPanel?.SetActive(true);
            AccountPanel?.SetActive(false);
        }
    }

    private IEnumerator LaunchGame()
    {
        Sounds?.PlayMusic(1);
        IsFinished = false;
        EndPanel?.SetActive(false);
        Leaderboard.PlaceRabbits();
        WaitText?.Show(ContestTexts.Go);
        IsPlaying = true;
        Eggs = 0;
        _shownLeft = -1;
        Clock = Settings.GameSeconds;
        Runtime.Log.Info("Partie du concours lancée");
        yield return Wait.Seconds(1);
        if (!IsPlaying) yield break;
        TopBar?.SetActive(true);
        WaitPanel?.SetActive(false);
        RankingPanel?.SetActive(false);
        Player?.SetActive(true);
        Overview(false);
        SetControls(true);
        Spawner?.SpawnAll();
    }

    public void CollectEgg()
    {
        if (!IsPlaying) return;
        Eggs++;
        Sounds?.PlaySound(0);
        Spawner?.RefillEggs();
    }

    private void EndGame()
    {
        // Every finished game scores at least one.
        if (Eggs <= 0) Eggs = 1;
        Sounds?.PlayMusic(0);
        TopText?.Show(ContestTexts.GameOver);
        WaitText?.Show(ContestTexts.GameOver);
        TopBar?.SetActive(false);
        Player?.SetActive(false);
        Overview(true);
        SetControls(false);
        IsPlaying = false;
        IsFinished = true;
        GamesPlayed++;
        _sinceEnd = 0;
        WaitPanel?.SetActive(true);
        RankingPanel?.SetActive(true);
        Runtime.Log.Info("Partie du concours terminée : " + Eggs.ToString(CultureInfo.InvariantCulture) + " oeufs");
        Leaderboard.Submit(Eggs);
    }

    private void OnRanked(ContestOutcome outcome, int score)
    {
        EndTitle?.Show(outcome.Title);
        EndBody?.Show(outcome.Body, outcome.BodyArgs);
        if (Gift != null)
        {
            Gift.RandomKind = Gift.RandomAmount = false;
            Gift.Reward = Reward.Tickets(outcome.Gift);
        }
        EndPanel?.SetActive(true);
    }

    private void Overview(bool on)
    {
        if (Follow == null) return;
        Follow.Enabled = !on;
        if (on)
        {
            Follow.Transform.Position = OverviewFrom;
            Follow.Transform.LookAt(OverviewAt);
        }
        else Follow.Snap();
    }

    private void SetControls(bool on)
    {
        if (Rabbit != null) Rabbit.Enabled = on;
        if (Controls != null) Controls.GameObject.SetActive(on);
    }
}
