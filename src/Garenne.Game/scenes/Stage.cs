using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Ui;

namespace Garenne.Game.Scenes;

/// <summary>What every menu-like screen starts with: a camera, the light and a gradient backdrop.</summary>
public static class Stage
{
    public static Camera Camera(Scene scene, Vector3 position, Vector3 lookAt, Color4 clear)
    {
        var go = scene.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent(new Camera { ClearColor = clear });
    }

    /// <summary>A level camera over a gradient sky, and the screen's canvas. 3D text shows through the UI.</summary>
    public static Transform Screen(Scene scene, Color4 top, Color4 bottom)
    {
        Camera(scene, new Vector3(0, 1.5f, -6), new Vector3(0, 1.5f, 0), top);
        scene.Runtime.RenderSettings.SkyTop = top;
        scene.Runtime.RenderSettings.SkyHorizon = bottom;
        return UiKit.Canvas(scene);
    }

    /// <summary>Pastel eggs scattered along the bottom of a screen.</summary>
    public static void EggBorder(Transform canvas, int seed)
    {
        var rng = new Random(seed);
        Color4[] colours = [Palette.Rose, Palette.Mint, Palette.Sky, Palette.Lilac, Palette.Butter];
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
