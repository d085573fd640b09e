using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Game.Achievements;
using Garenne.Game.EggHunt;
using Garenne.Game.Settings;
using Garenne.Game.Names;

namespace Garenne.Game.Tests.EggHunt;

/// <summary>A small hunt scene: a "Manager" with the rules, a sound player, three maps of two walls, and optionally a room.</summary>
internal sealed class HuntFixture : IDisposable
{
    public const string SceneName = "essai";

    public HuntFixture(bool room = false, int maxoeufs = 10, int pains = 3, int or = 1, int skins = 2, bool manager = true, bool phone = true)
    {
        G = new GameTestRuntime("http://localhost:9");
        G.Vars.isPhone = phone;
        var launcher = G.Runtime.Service<GPLauncher>();
        launcher.ClientFactory = () => Games = new GamesServiceClient(G.Runtime);
        launcher.Launch();
        Vibrator = new RecordingVibrator(G.Runtime);
        G.Runtime.SetService<IVibrator>(Vibrator);
        G.Runtime.Scenes.Register(SceneName, scene =>
        {
            scene.CreateObject("Vibrations").AddComponent(new ShakeSystem());
            if (!manager) return;
            var m = scene.CreateObject(ObjectNames.Manager);
            if (room) Room = m.AddComponent(new FakeRoom());
            m.AddComponent(new Sounder { clips = [.. Enumerable.Range(0, 7).Select(i => new Engine.Audio.SoundClip("effet" + i, new float[1]))] });
            Rules = m.AddComponent(new manag { maxoeufs = maxoeufs, maxpains = pains, maxoeufor = or, maxoeuskin = skins });
            Spawner = m.AddComponent(new InstancesPrefs
            {
                oeuf = s => PickupTemplates.Egg(s, multijoueur: true),
                pain = s => PickupTemplates.Bread(s),
                oeufEnOr = PickupTemplates.GoldenEgg,
                oeufSkin = s => PickupTemplates.SkinEgg(s, multijoueur: true),
            });
            Maps = m.AddComponent(new LoadMapper { terrains = [Map(scene, 0), Map(scene, 1), Map(scene, 2)], mursTrans = SeeThrough });
        });
        G.Load(SceneName);
    }

    public GameTestRuntime G { get; }
    public GamesServiceClient Games { get; private set; } = null!;
    public RecordingVibrator Vibrator { get; }
    public FakeRoom? Room { get; private set; }
    public manag Rules { get; private set; } = null!;
    public InstancesPrefs Spawner { get; private set; } = null!;
    public LoadMapper Maps { get; private set; } = null!;
    public Material WallLook { get; } = new("mur", Color4.White);
    public Material SeeThrough { get; } = new("murTransparent", new Color4(1, 1, 1, 0.3f));
    public Scene Scene => G.Runtime.Scenes.ActiveScene;

    public IEnumerable<string> Asked => Games.Requests.Where(r => !r.IsScore).Select(r => r.Id);

    private GameObject Map(Scene scene, int n)
    {
        var map = scene.CreateObject("carte" + n);
        var walls = scene.CreateObject("murs", map.Transform);
        for (var i = 0; i < 2; i++)
        {
            var wall = scene.CreateObject("mur", walls.Transform);
            wall.Transform.Position = new Vector3(-20 + i * 4, 0, 10 * n);
            wall.AddComponent(new BoxCollider { Size = new Vector3(3, 2, 0.5f), Center = new Vector3(0, 1, 0) });
            wall.AddComponent(new MeshRenderer { Material = WallLook });
        }
        return map;
    }

    public controllerLapinPlayer Rabbit(Vector3 at, bool moi = true)
    {
        var go = Scene.CreateObject("lapin");
        go.Tag = ObjectNames.PlayerTag;
        go.Transform.Position = at;
        go.AddComponent(new CharacterBody { Radius = 0.35f, Height = 1f, Center = new Vector3(0, 0.5f, 0) });
        return go.AddComponent(new controllerLapinPlayer { moi = moi });
    }

    public void RunFor(double seconds)
    {
        var n = (int)Math.Round(seconds / GameTestRuntime.Dt);
        for (var i = 0; i < n; i++) G.Runtime.Frame(GameTestRuntime.Dt);
    }

    public void Dispose() => G.Dispose();
}

/// <summary>A room that runs "JoueurGagner" on its sender at once, as the room service does, and records the rest.</summary>
internal sealed class FakeRoom : GameBehaviour, IEggHuntRoom
{
    public int? LocalRabbitViewId { get; set; } = 1001;
    public string LocalNickname { get; set; } = "Moi";
    public bool IsInGame { get; set; } = true;
    public bool IsWaitingForNextGame { get; set; }
    public bool IsMasterClient { get; set; } = true;
    public List<(int Id, string Joueur)> Winners { get; } = new();
    public List<int> Scores { get; } = new();
    public List<int> Ended { get; } = new();
    public List<int> MapsSent { get; } = new();
    public int Launched { get; private set; }

    public void SendJoueurGagner(int id, string joueur)
    {
        Winners.Add((id, joueur));
        GetComponent<manag>()!.JoueurGagner(id, joueur);
    }

    public void SetRoomScore(int score) => Scores.Add(score);
    public void Endgame(int id) => Ended.Add(id);
    public void SendSetMap(int rand) => MapsSent.Add(rand);
    public void GameLaunched() => Launched++;
}
