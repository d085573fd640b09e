using System.Collections;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Game.Rooms;
using Garenne.Game.Settings;
using Garenne.Game.Texts;
using Garenne.Net;

namespace Garenne.Game.EventWorld;

/// <summary>
/// One event scene's mini-game cycle, the match's one owner object: the master counts down and starts
/// matches with the rabbits present, every client runs the rule blocks the scene switches on, takes each
/// match's one end, announces it, hands out the rewards and resets the players. Views read it.
/// </summary>
public sealed class MiniGameCycle : GameBehaviour, IMatchClock
{
    private readonly List<EventRabbit?> _participants = new();
    private RoomSession _session = null!;
    private TaskHandle? _ending;

    public required string SceneName { get; init; }
    public MiniGameSettings Settings { get; init; } = new();
    public EventRoomController Room { get; init; } = null!;
    public LifeRules Lives { get; init; } = new();
    public PhaseClock Clock { get; init; } = new();
    public ItemDropper Dropper { get; init; } = new();
    public StatusLines Lines { get; init; } = new();
    public TeamRules Teams { get; init; } = new();
    /// <summary>Shown between matches, and during a match.</summary>
    public GameObject? OnWait { get; init; }
    public GameObject? OnMatch { get; init; }
    public MusicMuffler? Muffler { get; init; }
    public SoundPlayer? Sound { get; init; }
    public int EndSound { get; init; } = 1;

    public MiniGameState State { get; private set; } = null!;

    public NetworkObject Network { get; private set; } = null!;

    public bool IsMaster => _session.InRoom && Network.IsMine;

    public bool IsInGame => State.IsInGame;

    public MiniGamePhase Phase => State.IsInGame ? MiniGamePhase.InGame
        : State.CountDownTarget < 0 ? MiniGamePhase.WaitingForPlayers : MiniGamePhase.CountDown;

    /// <summary>Seconds since the match started (on the shared clock).</summary>
    public float MatchTime { get; private set; }

    double IMatchClock.ElapsedMatchTime => IsInGame ? MatchTime : 0;

    /// <summary>Seconds left before the next match; meaningful in the countdown.</summary>
    public float CountDownLeft { get; private set; }

    /// <summary>Rabbits in the scene, out or not.</summary>
    public int RabbitCount { get; private set; }

    /// <summary>The match's rabbits by ascending view id; an empty entry for one that is not here.</summary>
    public IReadOnlyList<EventRabbit?> Participants => _participants;

    public MatchEnd? LastEnd { get; private set; }

    /// <summary>The local rabbit is in the running match.</summary>
    public bool IsPlaying => IsInGame && Room.MyRabbit is { } mine && _participants.Contains(mine);

    public event Action? MatchStarted;
    public event Action<MatchEnd>? MatchEnded;
    public event Action<MatchEnd>? RewardsDue;
    public event Action? PlayersReset;
    /// <summary>An announcement to show for some seconds (the end's).</summary>
    public event Action<TextKey, object?[], float>? Announced;

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
        if (Teams.Check() is { } badTeams)
        {
            // A scene error: the game is played without teams rather than with ones nobody can win.
            Runtime.Log.Error($"mini-jeux : équipes de {SceneName} désactivées : {badTeams}");
            Teams.Enabled = false;
        }
        State = new MiniGameState
        {
            NamesRabbit = id => _session.Find(id)?.GetComponent<EventRabbit>() != null,
            EndCheck = CheckEnd,
        };
        Network = _session.RegisterSceneView(GameObject, SceneViewIds.MiniGames);
        State.Attach(Network);
        State.Started += OnStarted;
        State.Ended += OnEnded;
        Network.On(EventWorldCalls.InstantiateLocally, OnDrop);
        _session.MasterSwitched += OnMasterSwitched;
        OnWait?.SetActive(true);
        OnMatch?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _session.MasterSwitched -= OnMasterSwitched;
        // The music of the next scene is not to stay muffled.
        if (Muffler != null)
        {
            Runtime.Audio.MusicLowPassHz = MusicMuffler.OpenHz;
        }
    }

    private readonly List<EventRabbit> _rabbits = new();
    private static readonly Predicate<EventRabbit> NotInPlay = r => r.Network == null || r.IsDestroyed;

    protected override void Update()
    {
        // A kept list: this runs every frame.
        var rabbits = _rabbits;
        rabbits.Clear();
        Runtime.Scenes.FindObjectsOfType(rabbits);
        rabbits.RemoveAll(NotInPlay);
        RabbitCount = rabbits.Count;
        if (Room.Status != EventRoomStatus.Ready || !_session.InRoom)
        {
            return;
        }
        var now = _session.Time;
        if (IsMaster)
        {
            MasterStep(rabbits, now);
        }
        if (IsInGame)
        {
            MatchTime = (float)(now - State.StartedAt);
            if (Clock.Enabled)
            {
                Clock.Update(MatchTime);
            }
            if (IsMaster && Dropper.Enabled && Dropper.Step(Runtime.Time.DeltaTime, MatchTime, Runtime.Random) is { } drop)
            {
                EventWorldCalls.InstantiateLocally.Send(Network, drop.Position, drop.Index);
            }
            if (Lives.Enabled)
            {
                Lives.Tick(this, _participants, Room.MyRabbit);
            }
        }
        else if (State.CountDownTarget >= 0)
        {
            CountDownLeft = (float)(State.CountDownTarget - now);
        }
        Lines.Compose(this);
    }

    /// <summary>Ends the running match from this client (a rule of its own said so).</summary>
    public bool RequestEnd(bool isTeam, int rabbitOrTeam) => State.SetEnd(isTeam, rabbitOrTeam);

    /// <summary>A rabbit of this client reached the win volume.</summary>
    public bool ClaimWin(EventRabbit rabbit) =>
        rabbit.IsMine && !rabbit.IsOutHere && IsInGame && MatchTime > MiniGameSettings.MinimumMatchSeconds && RequestEnd(false, rabbit.ViewId);

    private void MasterStep(List<EventRabbit> rabbits, double now)
    {
        if (IsInGame)
        {
            if (State.StartedAt < 0)
            {
                return;
            }
            MatchTime = (float)(now - State.StartedAt);
            if (Clock.Enabled)
            {
                Clock.Update(MatchTime);
                if (!Teams.Enabled && Clock.IsOver && MatchTime > MiniGameSettings.MinimumMatchSeconds)
                {
                    // Without teams to win by time, time over ends the match with nobody as winner.
                    Runtime.Log.Info("Temps écoulé");
                    RequestEnd(false, -1);
                }
            }
            if (Teams.MasterEnd(Runtime.Log, MatchTime, Clock.Enabled && Clock.IsOver) is { } team)
            {
                RequestEnd(true, team);
            }
            return;
        }
        if (rabbits.Count < Settings.PlayersToStart)
        {
            if (State.CountDownTarget >= 0)
            {
                State.SetCountDown(-1);
            }
            return;
        }
        if (State.CountDownTarget < 0)
        {
            State.SetCountDown(now + Settings.CountDownSeconds);
            return;
        }
        if (State.CountDownTarget - now <= 0)
        {
            Runtime.Log.Info("Lancement!");
            State.SetStart(now, rabbits.Select(r => r.ViewId).ToArray());
        }
    }

    private void OnStarted(bool replay)
    {
        StopCoroutine(_ending);
        _ending = null;
        OnWait?.SetActive(false);
        OnMatch?.SetActive(true);
        _participants.Clear();
        foreach (var id in State.Participants)
        {
            _participants.Add(id == 0 ? null : _session.Find(id)?.GetComponent<EventRabbit>());
        }
        MatchTime = (float)(_session.Time - State.StartedAt);
        Teams.Form(_participants, Runtime.Random);
        Runtime.Log.Info("Reçu : Début de la partie à " + State.StartedAt.ToString(System.Globalization.CultureInfo.InvariantCulture) + "!");
        if (Lives.Enabled && !replay)
        {
            Lives.Reinit(Runtime.Log, Room.MyRabbit, afterMatch: false);
        }
        if (Dropper.Enabled)
        {
            Dropper.Reinitialise();
        }
        if (Clock.Enabled)
        {
            Clock.Init();
        }
        Muffler?.Unmuffle();
        MatchStarted?.Invoke();
    }

    /// <summary>Why an end claim is refused on this client, or null when it stands.</summary>
    private string? CheckEnd(bool isTeam, int id, CallInfo info)
    {
        var fromMaster = info.SenderActor == _session.Master?.ActorNumber;
        if (isTeam || id == -1)
        {
            if (!fromMaster)
            {
                return "only the master ends a match for a team or for nobody";
            }
            return isTeam && !(Teams.Enabled && Teams.IsPosition(id)) ? $"team {id} does not exist" : null;
        }
        var rabbit = _session.Find(id)?.GetComponent<EventRabbit>();
        if (rabbit?.Network is not { } view || view.OwnerActorNumber != info.SenderActor)
        {
            return $"rabbit {id} is not the sender's";
        }
        if (!_participants.Contains(rabbit))
        {
            return $"rabbit {id} is not in the match";
        }
        if (rabbit.IsEliminated)
        {
            return $"rabbit {id} is out";
        }
        if (info.ServerTime - State.StartedAt <= MiniGameSettings.MinimumMatchSeconds)
        {
            return "the match has not run 5 s";
        }
        return null;
    }

    private void OnEnded(bool isTeam, int id, CallInfo info)
    {
        var winner = !isTeam && id != -1 ? _session.Find(id)?.GetComponent<EventRabbit>() : null;
        var team = isTeam ? Teams.At(id) : null;
        var end = new MatchEnd(State.StartedAt, isTeam, id, winner, Room.MyRabbit is { } mine && _participants.Contains(mine))
        {
            MyTeamWon = team != null && Teams.TeamOf(Room.MyRabbit) == team,
        };
        LastEnd = end;
        Dropper.ClearAll();
        if (end.Nobody)
        {
            Runtime.Log.Info($"round \"{SceneName}\" nobody");
            Announced?.Invoke(EventWorldTexts.Nobody, [], Settings.AnnouncementSeconds);
        }
        else if (team != null)
        {
            Runtime.Log.Info($"round \"{SceneName}\" team \"{team.Name}\"");
            Announced?.Invoke(EventWorldTexts.TeamWon, [team.Caption is { } caption ? new KeyArg(Runtime, caption) : team.Name], Settings.AnnouncementSeconds);
        }
        else if (winner != null)
        {
            Runtime.Log.Info("Le joueur " + winner.Nickname + " a gagné");
            Runtime.Log.Info($"round \"{SceneName}\" winner \"{winner.Nickname}\"");
            if (Lives.Enabled)
            {
                Lives.EndLastPlayer(Runtime.Log, winner);
            }
        }
        else
        {
            // The winner's player left before its win got here.
            var nick = _session.GetPlayer(info.SenderActor)?.NickName ?? "";
            Runtime.Log.Info($"round \"{SceneName}\" winner \"{nick}\"");
        }
        Muffler?.Muffle();
        Sound?.PlaySound(EndSound);
        if (IsMaster)
        {
            NextCountDown();
        }
        MatchEnded?.Invoke(end);
        _ending = StartCoroutine(EndSequence(end));
    }

    /// <summary>On the master at an end: the next countdown if enough rabbits are in, and in any case one more countdown call.</summary>
    private void NextCountDown()
    {
        var rabbits = Runtime.Scenes.FindObjectsOfType<EventRabbit>().Count(r => r.Network != null);
        if (rabbits >= Settings.PlayersToStart && State.CountDownTarget < 0)
        {
            State.SetCountDown(_session.Time + Settings.CountDownSeconds);
        }
        else
        {
            State.ResendCountDown();
        }
    }

    private IEnumerator EndSequence(MatchEnd end)
    {
        yield return Wait.Seconds(Settings.RewardDelay);
        RewardsDue?.Invoke(end);
        yield return Wait.Seconds(Math.Max(0, Settings.ResetDelay - Settings.RewardDelay));
        _ending = null;
        Teams.Clear();
        if (Lives.Enabled)
        {
            Lives.Reinit(Runtime.Log, Room.MyRabbit, afterMatch: true);
        }
        OnWait?.SetActive(true);
        OnMatch?.SetActive(false);
        PlayersReset?.Invoke();
    }

    private void OnDrop(System.Numerics.Vector3 position, int index, CallInfo info)
    {
        var why = Dropper.Enabled ? Dropper.Check(position, index) : "this game drops nothing";
        if (why != null)
        {
            Runtime.Log.Warning($"mini-jeux : appel {EventWorldCalls.InstantiateLocally.Name} du joueur {info.SenderActor} refusé : {why}");
            return;
        }
        Dropper.Drop(GameObject.Scene, position, index);
    }

    private void OnMasterSwitched(Player master)
    {
        // A new master between matches says where the countdown stands, for the buffer's sake.
        if (IsMaster && !IsInGame)
        {
            State.ResendCountDown();
        }
    }
}
