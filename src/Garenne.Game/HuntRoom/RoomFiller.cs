using Garenne.Engine;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// Brings bots of this process's crowd into the player's room scene and sends them away, as
/// <see cref="BotFillRule"/> says. Its bots leave with the scene. Without a crowd (a bot's own run, a
/// test that wants no bots) it does nothing. The scene tells it when a match ends.
/// </summary>
public sealed class RoomFiller : GameBehaviour
{
    private readonly List<GameRuntime> _mine = new();
    private RoomSession _session = null!;
    private BotCrowd? _crowd;
    private bool _matchEnded;

    public BotFillRule Rule { get; init; } = new();

    /// <summary>The scene the bots open: the same room scene as the player's.</summary>
    public string Scene { get; init; } = Names.SceneNames.RoomHunt;

    /// <summary>Bots of this game that are on their way into the room.</summary>
    public int Joining
    {
        get
        {
            // Asked every frame: a plain loop, no enumerator to allocate.
            var n = 0;
            foreach (var b in _mine)
                if (b.TryService<RoomSession>() is not { InRoom: true }) n++;
            return n;
        }
    }

    public int Count => _mine.Count;

    private int InactivePlayers()
    {
        var n = 0;
        foreach (var p in _session.Players)
            if (p.IsInactive) n++;
        return n;
    }

    /// <summary>Bots are on their way: the lobby says so.</summary>
    public bool BotsArriving => Joining > 0;

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
    }

    public void NoteMatchEnded() => _matchEnded = true;

    protected override void Update()
    {
        // The host makes its crowd once the first scene is built: look for it until it is there.
        _crowd ??= Runtime.TryService<BotCrowd>();
        if (_crowd == null) return;
        DropRemovedBots();
        var ended = _matchEnded;
        _matchEnded = false;
        var enabled = Prefs.GetInt(ProfileKeys.BotsOff) != 1;
        // A spectator's game holds no seat in the room: it brings no bots.
        var change = Rule.Step(Runtime.Time.DeltaTime, enabled, _session.InRoom && !_session.IsSpectator, _session.Players.Count, _mine.Count, Joining, ended,
            InactivePlayers());
        for (var i = 0; i < change; i++)
        {
            _mine.Add(_crowd.Add(Scene, CopyHostSettings));
            Runtime.Log.Info($"bots: robot ajouté ({_session.Players.Count + Joining} joueurs)");
        }
        for (var i = 0; i > change && _mine.Count > 0; i--)
        {
            // The last to come is the first to go.
            var bot = _mine[^1];
            _mine.RemoveAt(_mine.Count - 1);
            _crowd.Remove(bot);
            Runtime.Log.Info($"bots: robot parti ({_session.Players.Count} joueurs)");
        }
    }

    /// <summary>A bot the master removed would wait in its menu for ever, counted as joining: it goes for good.</summary>
    private void DropRemovedBots()
    {
        for (var i = _mine.Count - 1; i >= 0; i--)
        {
            var bot = _mine[i];
            if (bot.TryService<RoomSession>() is not { WasRemoved: true }) continue;
            _mine.RemoveAt(i);
            _crowd!.Remove(bot, retireName: true);
            Runtime.Log.Info($"bots: robot retiré par l'hôte ({_session.Players.Count} joueurs)");
        }
    }

    protected override void OnDestroy()
    {
        if (_crowd == null) return;
        foreach (var bot in _mine) _crowd.Remove(bot);
        _mine.Clear();
    }

    // The bots play the same room as their host (tests and benches rename it, shorten matches).
    private void CopyHostSettings(GameRuntime bot)
    {
        if (Runtime.TryService<HuntRoomSettings>() is { } hunt) bot.SetService(hunt);
    }
}
