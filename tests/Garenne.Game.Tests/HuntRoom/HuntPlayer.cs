using Garenne.Game.EggHunt;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Testing;

namespace Garenne.Game.Tests.HuntRoom;

/// <summary>One player of the egg-hunt world in a harness: the real "multi" scene, a bot on the rabbit unless told otherwise.</summary>
internal sealed class HuntPlayer
{
    private HuntPlayer(HarnessGame game) => Game = game;

    public HarnessGame Game { get; }

    public RoomSession Session => Game.Session;

    public HuntRoomController Controller => Manager.GetComponent<HuntRoomController>()!;

    public EggHuntRoomLink Link => Manager.GetComponent<EggHuntRoomLink>()!;

    public EggHuntMatchState State => Manager.GetComponent<EggHuntRoomSync>()!.State;

    public EggHuntManager Rules => Manager.GetComponent<EggHuntManager>()!;

    public MapSwitcher Maps => Manager.GetComponent<MapSwitcher>()!;

    public SpectatorView Spectator => Manager.GetComponent<SpectatorView>()!;

    public Engine.Core.GameObject Manager => Game.Runtime.Scenes.Find(ObjectNames.Manager)!;


    /// <summary>Short matches: a small target, a short pause, a short winner presentation.</summary>
    public static HuntRoomSettings Quick(int eggTarget = 3) => new()
    {
        EggTarget = eggTarget,
        SecondsBetweenMatches = 3,
        WinnerSeconds = 1,
        SpectatorSwitchSeconds = 2,
    };

    public static HuntPlayer Add(RoomHarness h, string nickname, HuntRoomSettings? settings = null, bool bot = true)
    {
        var game = h.AddGame(nickname, c => c.Bot = bot);
        game.Runtime.SetService(settings ?? Quick());
        game.Runtime.Scenes.LoadScene(SceneNames.RoomHunt);
        game.Runtime.Frame(RoomHarness.Dt);
        return new HuntPlayer(game);
    }

    /// <summary>Adds a player once the previous ones are in the room, so the room's order (and the next master) follows the call order.</summary>
    public static HuntPlayer Join(RoomHarness h, string nickname, HuntRoomSettings? settings = null, bool bot = true)
    {
        var p = Add(h, nickname, settings, bot);
        h.RunAll(() => p.Session.InRoom, nickname + " in the room");
        return p;
    }

    public Engine.Profile.ProfileStore Prefs => Game.Runtime.Profile;

    public int Lines(string fragment) => Game.Log.Count(fragment);

    public override string ToString() => Game.Name;
}
