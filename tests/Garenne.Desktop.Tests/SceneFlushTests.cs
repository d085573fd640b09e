/*
 * Draws one fixed scene several times off-screen and compares the pictures byte by byte, to show
 * that sending the draw commands early does not alter the result. BuildScene fills the active
 * scene once; the local Render then sets the renderer's flush interval and draws through the
 * shared window. The picture drawn with an interval of 0 is the reference for the others.
 */
using System.Numerics;
using Garenne.Engine;
using Garenne.Engine.Raylib.Rendering;
using Garenne.Engine.Raylib.Text;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;
using Garenne.Testing;

namespace Garenne.Desktop.Tests;

[Collection(OffscreenWindowCollection.Name)]
public sealed class SceneFlushTests(OffscreenWindow window)
{
    [WindowFact]
    public void Flushing_the_commands_between_draws_leaves_the_picture_as_it_was()
    {
        var dir = Path.Combine(Path.GetTempPath(), "garenne-flush-" + Guid.NewGuid().ToString("N"));
        using var runtime = new GameRuntime(new RuntimeOptions { ProfileDirectory = dir, Seed = 1, LogToConsole = false, LogToFile = false });
        var log = new LogWatch(runtime.LogProvider);
        try
        {
            BuildScene(runtime);
            using var fonts = new FontSet(null, runtime);
            fonts.EnsureFor(OffscreenWindow.Height);
            using var cache = new GpuCache();
            // Renderer, cache and fonts are shared by the renders, so between two pictures the
            // interval is the only setting the test changes.
            using var renderer = new SceneRenderer(runtime, cache, fonts);
            byte[] Render(int flushEvery)
            {
                renderer.FlushEveryVertices = flushEvery;
                return window.Render(() => renderer.Draw(runtime, OffscreenWindow.Width, OffscreenWindow.Height));
            }

            var unflushed = Render(0);
            // Four bytes make one pixel, read here as one number. The check comes first because
            // two blank pictures would also be equal.
            var colours = Enumerable.Range(0, unflushed.Length / 4).Select(i => BitConverter.ToUInt32(unflushed, i * 4)).Distinct().Count();
            Assert.True(colours > 50, $"only {colours} colours: the scene did not draw");
            // After every draw, and every few: between instance groups, passes and buffer uploads.
            foreach (var every in (int[])[1, 300])
            {
                var flushed = Render(every);
                var differing = Enumerable.Range(0, unflushed.Length).Count(i => unflushed[i] != flushed[i]);
                Assert.True(differing == 0, $"flushing every {every} vertices changed {differing} bytes");
            }
            // Reads the count after the last render. The scene holds 24 objects, so up to four may
            // be left out.
            Assert.True(renderer.DrawnObjects >= 20, $"{renderer.DrawnObjects} objects drawn");
            log.ThrowIfUnexpected();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Plain, unlit, textured and see-through objects over several meshes: several instance groups,
    // both programs and the blended pass.
    private static void BuildScene(GameRuntime runtime)
    {
        // The camera stands at height 3 and z -9, tilted by 0.3 radians, while the objects lie
        // between z 0 and 4.5.
        var scene = runtime.Scenes.ActiveScene;
        var cam = scene.CreateObject("camera");
        cam.Transform.LocalPosition = new Vector3(0, 3, -9);
        cam.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.3f, 0);
        cam.AddComponent<Camera>();
        var pixels = new uint[16 * 16];
        // Colours alternate by the parity of row plus column: pixel 0 gives 0 + 0, even, and pixel
        // 16, the first of row 1, gives 1 + 0, odd.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = ((i / 16 + i % 16) % 2 == 0) ? 0xF0C080FFu : 0x406080FFu;
        var checker = new Texture("checker", 16, 16, pixels);
        Mesh[] meshes = [Shapes.Box(Vector3.One), Shapes.UvSphere(0.6f), Shapes.Cylinder(0.4f, 0.2f, 1f)];
        Material[] materials =
        [
            new("red", new Color4(0.9f, 0.2f, 0.2f)),
            new("glow", new Color4(1f, 0.9f, 0.5f)) { Unlit = true },
            new("checker", new Color4(1f, 1f, 1f)) { Texture = checker },
            new("glass", new Color4(0.3f, 0.6f, 1f, 0.4f)) { Transparent = true },
        ];
        for (var i = 0; i < 24; i++)
        {
            var go = scene.CreateObject("thing" + i);
            // Six columns and four rows; i / 6 is an integer division that gives the row. Object
            // 23 is in column 5 and row 3, at x 4, y 1.5 and z 4.5.
            go.Transform.LocalPosition = new Vector3(i % 6 * 1.6f - 4f, i / 6 * 0.5f, i / 6 * 1.5f);
            var r = go.AddComponent<MeshRenderer>();
            // With 3 meshes and 4 materials, which share no divisor, the 24 objects go through the
            // 12 pairs twice: objects 0 and 12 look the same.
            r.Mesh = meshes[i % meshes.Length];
            r.Material = materials[i % materials.Length];
        }
    }
}
