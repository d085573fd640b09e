/*
 * Plays a bot's solo hunt on each map and samples the line from the follow camera to the rabbit
 * against the world boxes of walls and scenery. Faults are gathered as text, so one failure shows
 * where and when several objects got in the way.
 */
using System.Numerics;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Services;

namespace Garenne.Game.Tests.EggHunt;

public sealed class CameraTests
{
    public static TheoryData<MapKind> Maps => new(Enum.GetValues<MapKind>());

    // At the start and all through a bot's hunt, nothing of the map drawn solid may stand between the
    // camera and the rabbit, nor enclose the camera.
    [Theory]
    [MemberData(nameof(Maps))]
    public void No_solid_scenery_hides_the_rabbit_from_the_camera(MapKind kind)
    {
        using var g = new GameTestRuntime("http://localhost:9");
        // Both services are set before the scene loads; the assert on layout.Kind confirms that
        // the map asked for is the one in play.
        g.Runtime.SetService(new GameConfig { WebBaseAddress = "http://localhost:9", Bot = true });
        g.Runtime.SetService(new SoloSceneSettings { Map = (int)kind });
        g.Load(SceneNames.SoloHunt);
        g.Frames(1);
        var manager = g.Runtime.Scenes.Find(ObjectNames.Manager)!;
        var rabbit = manager.GetComponent<SoloHunt>()!.Player!.Transform;
        var layout = manager.GetComponent<MapSwitcher>()!.CurrentLayout!;
        Assert.Equal(kind, layout.Kind);
        var camera = g.Runtime.Scenes.FindObjectOfType<FollowCamera>()!.Transform;
        // Boxes are computed once, which holds only while walls and scenery stay still. Activity
        // and transparency can change during the hunt and are read again at each sample.
        var scenery = layout.Scenery.GetComponentsInChildren<MeshRenderer>().Concat(layout.Walls.GetComponentsInChildren<MeshRenderer>())
            .Select(r => (Renderer: r, Box: FollowCamera.WorldBounds(r))).ToList();

        var faults = new List<string>();
        // 2400 frames are 40 seconds at 60 per second; with one frame in six examined, that makes
        // 400 samples.
        for (var frame = 0; frame < 40 * 60 && faults.Count < 5; frame++)
        {
            g.Runtime.Frame(GameTestRuntime.Dt);
            if (frame % 6 != 0) continue;
            var eye = camera.Position;
            var body = rabbit.Position + new Vector3(0, 0.5f, 0);
            foreach (var (r, (min, max)) in scenery)
            {
                if (!r.IsActiveAndEnabled || r.Material is { Transparent: true }) continue;
                // Points along the sight line, the camera's own included.
                for (var i = 0; i <= 24; i++)
                {
                    // 25 points, from the camera at i = 0 to the rabbit's middle at i = 24; over 6
                    // units they lie 0.25 apart.
                    var p = Vector3.Lerp(eye, body, i / 24f);
                    if (p.X < min.X || p.Y < min.Y || p.Z < min.Z || p.X > max.X || p.Y > max.Y || p.Z > max.Z) continue;
                    faults.Add($"{kind} at {frame / 60f:F1} s: \"{r.GameObject.Name}\" at {r.Transform.Position} {(i == 0 ? "holds the camera" : "hides the rabbit")}");
                    // One fault per renderer and sample is enough, and the first hit decides the
                    // wording.
                    break;
                }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
