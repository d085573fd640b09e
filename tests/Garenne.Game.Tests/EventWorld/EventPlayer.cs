using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

/// <summary>One player of an event scene in a harness: the real scene, a bot on the rabbit unless told otherwise.</summary>
internal sealed class EventPlayer
{
    private EventPlayer(HarnessGame game) => Game = game;

    public HarnessGame Game { get; }

    public RoomSession Session => Game.Session;

    public Engine.Core.GameObject Manager => Game.Runtime.Scenes.Find(ObjectNames.Manager)!;

    public MiniGameCycle Cycle => Manager.GetComponent<MiniGameCycle>()!;

    public EventRoomController Room => Manager.GetComponent<EventRoomController>()!;

    public MatchRewards Rewards => Manager.GetComponent<MatchRewards>()!;

    public MiniGameState State => Cycle.State;

    public EventRabbit? Rabbit => Room.MyRabbit;

    public RoomChat Chat => Game.Runtime.Scenes.FindObjectOfType<RoomChat>()!;

    public Engine.Profile.ProfileStore Prefs => Game.Runtime.Profile;

    /// <summary>Short cycles: a 2-second countdown, lava phases of 8 s, the rewards a second after the end, the reset a second later; no offline fallback.</summary>
    public static EventWorldSettings Quick(int playersToStart = 2) => new()
    {
        AllowOffline = false,
        PhaseDurations = [8, 8, 8],
        Cycle = new MiniGameSettings { PlayersToStart = playersToStart, CountDownSeconds = 2, RewardDelay = 1, ResetDelay = 2, AnnouncementSeconds = 1 },
    };

    public static EventPlayer Add(RoomHarness h, string nickname, string scene, EventWorldSettings? settings = null, bool bot = true,
        Action<Services.GameConfig>? configure = null)
    {
        var game = h.AddGame(nickname, c =>
        {
            c.Bot = bot;
            configure?.Invoke(c);
        });
        game.Runtime.SetService(settings ?? Quick());
        game.Runtime.Scenes.LoadScene(scene);
        game.Runtime.Frame(RoomHarness.Dt);
        return new EventPlayer(game);
    }

    /// <summary>Adds a player once it has its rabbit, so the room's order (and the next master) follows the call order.</summary>
    public static EventPlayer Join(RoomHarness h, string nickname, string scene, EventWorldSettings? settings = null, bool bot = true)
    {
        var p = Add(h, nickname, scene, settings, bot);
        h.RunAll(() => p.Rabbit != null && p.Rabbit.Nickname == nickname, nickname + " in the room with its rabbit", maxFrames: WholeRoundTests.Frames(15));
        return p;
    }

    public int Lines(string fragment) => Game.Log.Count(fragment);

    public override string ToString() => Game.Name;
}
