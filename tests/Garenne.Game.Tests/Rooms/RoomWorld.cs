/*
 * Wraps one harness game as a player in a room, with shortcuts to its session, match state and
 * rabbits. The constructor registers a scene, loads it and runs one frame, after which Manager is
 * set and the rabbit's builder is known to the session. Tests then call JoinInOrder, and
 * MakeRabbit only once in the room.
 */
using Garenne.Engine.Core;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Net;
using Garenne.Testing;
using Garenne.Game.HuntRoom;

namespace Garenne.Game.Tests.Rooms;

/// <summary>One player of a room test: a game whose scene holds the hunt's manager object and builds rabbits from the table.</summary>
internal sealed class RoomWorld
{
    public const string SceneName = "salon-essai";

    private RoomWorld(HarnessGame game)
    {
        Game = game;
        game.Runtime.Scenes.Register(SceneName, scene =>
        {
            // Other clients build a copy of an instantiated rabbit from its resource name, so each
            // world registers the builder for itself before joining.
            Session.Resources.Register(ResourceNames.Rabbit, BuildRabbit);
            Manager = scene.CreateObject(ObjectNames.Manager).AddComponent(new EggHuntRoomSync());
            // Subscribed as soon as the manager exists, so MapsAnnounced also records maps
            // replayed from the buffer during a join.
            Manager.State.MapAnnounced += map => MapsAnnounced.Add(map);
        });
        game.Runtime.Scenes.LoadScene(SceneName);
        game.Runtime.Frame(RoomHarness.Dt);
    }

    public HarnessGame Game { get; }

    public RoomSession Session => Game.Session;

    public EggHuntRoomSync Manager { get; private set; } = null!;

    public EggHuntMatchState State => Manager.State;

    public List<int> MapsAnnounced { get; } = new();

    public static RoomWorld Add(RoomHarness h, string nickname) => new(h.AddGame(nickname));

    /// <summary>Players join one after the other, so their numbers (and the master) follow the order given.</summary>
    public static void JoinInOrder(RoomHarness h, params RoomWorld[] worlds)
    {
        foreach (var w in worlds)
        {
            var join = w.Session.Join(RoomNames.World, new RoomOptions { IsVisible = false });
            h.RunAll(() => join.IsDone, w.Game.Name + " joins");
            Assert.True(join.Result!.Succeeded, join.Result.Message.French);
        }
        // A finished join speaks only for the joiner; the earlier players may learn of the last
        // arrival some frames later.
        h.RunAll(() => worlds.All(w => w.Session.Players.Count == worlds.Length), "everybody sees everybody");
    }

    public NetworkObject MakeRabbit(float x = 0) =>
        Session.Instantiate(ResourceNames.Rabbit, new System.Numerics.Vector3(x, 0, 0), System.Numerics.Quaternion.Identity)!;

    /// <summary>
    /// Null while this client has not yet received the view, or when the object has no rabbit
    /// component; waits rely on that.
    /// </summary>
    public NetworkedRabbit? RabbitOf(int viewId) => Session.Find(viewId)?.GetComponent<NetworkedRabbit>();

    private static GameObject BuildRabbit(Scene scene)
    {
        var go = scene.CreateObject("lapin");
        go.Tag = ObjectNames.PlayerTag;
        go.AddComponent(new NetworkTransform());
        go.AddComponent(new NetworkedRabbit());
        return go;
    }
}
