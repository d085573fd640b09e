using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Names;
using Garenne.Game.Ui;

namespace Garenne.Game.Screens;

/// <summary>What every menu-like screen starts with: a camera, the light and a gradient backdrop.</summary>
public static class Stage
{
    public static Camera Camera(Scene scene, Vector3 position, Vector3 lookAt, Color4 clear)
    {
        var go = scene.CreateObject("Main Camera");
        go.Tag = ObjectNames.MainCameraTag;
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent(new Camera { ClearColor = clear });
    }

    /// <summary>A level camera over a gradient sky, and the screen's canvas. 3D text shows through the UI.</summary>
    public static Transform Screen(Scene scene, Color4 top, Color4 bottom, string canvasName = "Canvas")
    {
        Camera(scene, new Vector3(0, 1.5f, -6), new Vector3(0, 1.5f, 0), top);
        var settings = scene.Runtime.RenderSettings;
        SkyPreset.Menu.Apply(settings);
        settings.SkyTop = top;
        settings.SkyHorizon = bottom;
        settings.FogDensity = 0;
        return UiKit.Canvas(scene, canvasName);
    }

    /// <summary>A round tuft of grass whose top is at <paramref name="top"/>.</summary>
    public static GameObject Tuft(Scene scene, Vector3 top, float scale)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var tuft = scene.CreateObject("Herbe");
        tuft.Transform.Position = top - new Vector3(0, 0.06f * scale, 0);
        tuft.AddComponent(new MeshRenderer
        {
            Mesh = lib.Mesh("stage.tuft", () => Shapes.Cylinder(0.75f, 0.8f, 0.12f, 28)),
            Material = lib.SharedMaterial("stage.grass", () => new Material("grass", new Color4(0.55f, 0.83f, 0.45f))
            {
                Texture = lib.Texture("stage.grass", () => TextureFactory.Grass()),
            }),
        });
        tuft.Transform.LocalScale = new Vector3(scale);
        return tuft;
    }

    /// <summary>A real rabbit standing on a round tuft of grass, seen from the screen camera.</summary>
    public static (GameObject Rabbit, GameObject Tuft) Rabbit(Scene scene, Vector3 position, float yaw, float scale, Color4 fur, int skin, string state)
    {
        var tuft = Tuft(scene, position, scale);
        var rabbit = RabbitFactory.Build(scene, fur, skin);
        rabbit.Tag = ObjectNames.UntaggedTag;
        rabbit.Transform.Position = position;
        rabbit.Transform.Rotation = MathUtil.Yaw(yaw);
        rabbit.Transform.LocalScale = new Vector3(scale);
        rabbit.GetComponent<RabbitAnimator>()?.Play(state);
        return (rabbit, tuft);
    }

    /// <summary>Pastel eggs scattered along the bottom of a screen.</summary>
    public static void EggBorder(Transform canvas, int seed)
    {
        var rng = new Random(seed);
        Color4[] colours = [UiColors.Rose, UiColors.Mint, UiColors.Sky, UiColors.Lilac, UiColors.Butter];
        for (var i = 0; i < 14; i++)
        {
            var x = -620 + i * 95 + rng.Next(-20, 20);
            var h = rng.Next(46, 70);
            var egg = UiKit.Panel(canvas, "Oeuf" + i, UiKit.BottomCenter, new Vector2(x, -10 - rng.Next(0, 18)),
                new Vector2(h * 0.78f, h), colours[i % colours.Length], radius: h * 0.4f);
            egg.RaycastTarget = false;
            egg.Shape = ImageShape.Circle;
            egg.Gloss = true;
            egg.Rect.Pivot = new Vector2(0.5f, 1f);
        }
    }
}
