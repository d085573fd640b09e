/*
 * Builds the scene the egg hunt tests share and records what the rules send out of it. The
 * constructor installs the games service and the vibrator, registers a scene builder, then loads
 * the scene, which creates the manager, spawner, maps and, if asked, the room components. Only
 * after that can it join an offline room, because the local rabbit is stored on a component of the
 * scene. Tests then drive Manager, Maps or Room, advance time with RunFor, and read the recorded
 * lists.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Game.Achievements;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;
using Garenne.Game.Settings;
using Garenne.Game.HuntRoom;

namespace Garenne.Game.Tests.EggHunt;

/// <summary>A small hunt scene: a "Manager" with the rules, a sound player, three maps of two walls, and optionally a room.</summary>
internal sealed class HuntFixture : IDisposable
{
    public const string SceneName = "essai";

    /// <summary>The line of a win's score sent to the games service, whose web service is not there.</summary>
    public const string ScoreNotSent = "POST http://localhost:9/games/leaderboard : Cannot connect to destination host";

    /// <summary>
    /// A room needs the manager as well: Room is created only in the manager's branch, and joining
    /// writes to it. Without a manager, Manager, Spawner and Maps stay null.
    /// </summary>
    public HuntFixture(bool room = false, int eggTarget = 10, int breads = 3, int goldenEggs = 1, int skinEggs = 2, bool manager = true, bool phone = true)
    {
        G = new GameTestRuntime("http://localhost:9");
        G.Vars.GamesServiceEnabled = phone;
        // Without the services the sign-in the launcher still asks for fails.
        if (!phone) G.Expect("Connexion aux services de jeux : False");
        var launcher = G.Runtime.Service<GamesServiceLauncher>();
        // Set before Launch, because this factory is the only place that fills Games, from which
        // the tests read scores and achievements.
        launcher.ClientFactory = () => Games = new GamesServiceClient(G.Runtime);
        launcher.Launch();
        Vibrator = new RecordingVibrator(G.Runtime);
        G.Runtime.SetService<IVibrator>(Vibrator);
        G.Runtime.Scenes.Register(SceneName, scene =>
        {
            scene.CreateObject("Vibrations").AddComponent(new VibrationPlayer());
            if (!manager) return;
            var m = scene.CreateObject(ObjectNames.Manager);
            if (room)
            {
                // Sync comes first because the link takes it when it is created. The handlers are
                // attached while the scene is built, so the lists are ready before the room is
                // joined.
                Sync = m.AddComponent(new EggHuntRoomSync());
                Room = m.AddComponent(new EggHuntRoomLink { Sync = Sync });
                Sync.State.WinnerAnnounced += (id, name, _) => Winners.Add((id, name));
                Sync.State.MapAnnounced += MapsAnnounced.Add;
                Room.MatchEnded += Ended.Add;
            }
            var sounds = m.AddComponent(new SoundPlayer { Effects = [.. Enumerable.Range(0, 7).Select(i => new Engine.Audio.SoundClip("effet" + i, new float[1]))] });
            Manager = m.AddComponent(new EggHuntManager { EggTarget = eggTarget, BreadCount = breads, GoldenEggCount = goldenEggs, SkinEggCount = skinEggs });
            Owner = new PickupOwner(Manager, sounds);
            // The templates read Owner when they are called, not when they are set here, so a
            // pickup reports to whatever Owner holds at that moment.
            Spawner = m.AddComponent(new PickupSpawner
            {
                EggTemplate = s => PickupTemplates.Egg(s, Owner, isMultiplayer: true),
                BreadTemplate = s => PickupTemplates.Bread(s, Owner),
                GoldenEggTemplate = s => PickupTemplates.GoldenEgg(s, Owner),
                SkinEggTemplate = s => PickupTemplates.SkinEgg(s, Owner, isMultiplayer: true),
            });
            Maps = m.AddComponent(new MapSwitcher { Maps = [Map(scene, 0), Map(scene, 1), Map(scene, 2)] });
            // With a room, the link is given both the manager and the maps; without one, the
            // manager gets the maps directly.
            if (Room != null) Room.Serve(Manager, Maps);
            else Manager.Maps = Maps;
        });
        G.Load(SceneName);
        if (room) JoinOfflineRoom();
    }

    /// <summary>The room rules run on the session's offline mode: the same calls, on this device alone.</summary>
    private void JoinOfflineRoom()
    {
        var session = G.Runtime.Service<RoomSession>();
        // Set before joining: this is the name the winner's announcement carries in the tests.
        G.Runtime.Profile.SetString(ProfileKeys.Nickname, "Moi");
        // The rabbit's resource must be registered before Instantiate asks for it by name below.
        session.Resources.Register(ResourceNames.Rabbit, s => s.CreateObject("lapin"));
        session.GoOffline();
        var join = session.Join(RoomNames.World);
        // The join takes frames to finish, so the runtime is run until it is done.
        G.RunUntil(() => join.IsDone, what: "the offline room");
        Room!.LocalRabbit = session.Instantiate(ResourceNames.Rabbit, Vector3.Zero, Quaternion.Identity);
    }

    public GameTestRuntime G { get; }
    public GamesServiceClient Games { get; private set; } = null!;
    public RecordingVibrator Vibrator { get; }
    public EggHuntRoomLink? Room { get; private set; }
    public EggHuntRoomSync? Sync { get; private set; }
    public List<(int Id, string Player)> Winners { get; } = new();
    public List<int> MapsAnnounced { get; } = new();
    public List<int> Ended { get; } = new();
    public EggHuntManager Manager { get; private set; } = null!;
    /// <summary>What the scene's pickups report to (nobody without a manager).</summary>
    public PickupOwner Owner { get; private set; } = PickupOwner.None;
    public PickupSpawner Spawner { get; private set; } = null!;
    public MapSwitcher Maps { get; private set; } = null!;
    public Material WallLook { get; } = new("mur", Color4.White);
    public Material SeeThrough { get; } = new("murTransparent", new Color4(1, 1, 1, 0.3f));
    public Scene Scene => G.Runtime.Scenes.ActiveScene;

    /// <summary>
    /// Evaluated again at each use, so it includes requests made since the last look; score posts
    /// are left out.
    /// </summary>
    public IEnumerable<string> Asked => Games.Requests.Where(r => !r.IsScore).Select(r => r.Id);

    /// <summary>
    /// The walls' holder must stay the map's first child, since tests reach it with GetChild(0).
    /// All walls share the one WallLook object, which lets tests compare materials by reference.
    /// </summary>
    private GameObject Map(Scene scene, int n)
    {
        var map = scene.CreateObject("carte" + n);
        var walls = scene.CreateObject("murs", map.Transform);
        for (var i = 0; i < 2; i++)
        {
            var wall = scene.CreateObject("mur", walls.Transform);
            // Walls stand at x = -20 and -16, and each map has its own row: z = 0, 10 or 20.
            wall.Transform.Position = new Vector3(-20 + i * 4, 0, 10 * n);
            wall.AddComponent(new BoxCollider { Size = new Vector3(3, 2, 0.5f), Center = new Vector3(0, 1, 0) });
            wall.AddComponent(new MeshRenderer { Material = WallLook });
        }
        var layout = map.AddComponent(new MapLayout());
        layout.Walls = walls;
        layout.WallMaterial = WallLook;
        layout.SeeThroughWallMaterial = SeeThrough;
        return map;
    }

    /// <summary>
    /// Adds a rabbit to the active scene on demand; the builder makes none. The body's centre is at
    /// half its height, so its base rests at the given point.
    /// </summary>
    public RabbitController Rabbit(Vector3 at, bool moi = true)
    {
        var go = Scene.CreateObject("lapin");
        go.Tag = ObjectNames.PlayerTag;
        go.Transform.Position = at;
        go.AddComponent(new CharacterBody { Radius = 0.35f, Height = 1f, Center = new Vector3(0, 0.5f, 0) });
        return go.AddComponent(new RabbitController { IsLocalPlayer = moi });
    }

    public void RunFor(double seconds)
    {
        // Rounded rather than cut, so a division that lands just under a whole number does not
        // lose a frame.
        var n = (int)Math.Round(seconds / GameTestRuntime.Dt);
        for (var i = 0; i < n; i++) G.Runtime.Frame(GameTestRuntime.Dt);
    }

    public void Dispose() => G.Dispose();
}
