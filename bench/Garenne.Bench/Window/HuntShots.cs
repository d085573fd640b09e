using System.Globalization;
using Garenne.Engine.Raylib;
using Garenne.Engine.Raylib.Rendering;
using Garenne.Engine.Raylib.Text;
using Garenne.Engine.Raylib.Ui;
using Garenne.Game.Names;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Bench.Window;

/// <summary>
/// Pictures of one moment of a scene (the solo hunt by default), drawn by the game's own renderers in the game's window:
/// the scene stepped headless at a fixed rate (so every run sees the same moment), then drawn once
/// as the window draws it on a software rasteriser and once without flushing between draws.
/// Writes both as PNG and prints how many pixels differ. Options: --out DIR, --frames N (default 600),
/// --seed N (default 7), --scene NAME.
/// </summary>
public static unsafe class HuntShots
{
    public static Task<int> RunAsync(string[] args)
    {
        var outDir = Path.GetFullPath(BenchArgs.String(args, "--out") ?? ".");
        var frames = BenchArgs.Int(args, "--frames", 600);
        var seed = BenchArgs.Int(args, "--seed", 7);
        var sceneName = BenchArgs.String(args, "--scene") ?? SceneNames.SoloHunt;
        Directory.CreateDirectory(outDir);
        var dir = Path.Combine(Path.GetTempPath(), "garenne-hunt-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.Msaa4xHint);
            InitWindow(1280, 720, "Garenne");
            using var runtime = Solo.BotRuntime.Start(dir, seed);
            using var fonts = HudRecording.LoadFonts(runtime, GetRenderHeight());
            runtime.Scenes.LoadScene(sceneName);
            for (var i = 0; i < frames; i++) runtime.Frame(1f / 60f);
            using var cache = new GpuCache();
            using var scene = new SceneRenderer(runtime, cache, fonts);
            var ui = new UiRenderer(fonts, cache);
            var w = GetRenderWidth();
            var h = GetRenderHeight();
            byte[] Shot(int flushEvery, string name)
            {
                scene.FlushEveryVertices = flushEvery;
                BeginDrawing();
                ClearBackground(Color.Black);
                cache.BeginFrame();
                scene.Draw(runtime, w, h);
                ui.Draw(runtime, 0);
                Rlgl.DrawRenderBatchActive();
                var image = LoadImageFromScreen();
                ExportImage(image, Path.Combine(outDir, sceneName + "-" + name));
                var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                UnloadImage(image);
                EndDrawing();
                return pixels;
            }
            var plain = Shot(0, "unflushed.png");
            var flushed = Shot(RaylibHost.FlushEveryVerticesInSoftware, "flushed.png");
            var differing = 0;
            for (var i = 0; i < plain.Length; i += 4)
                if (plain.AsSpan(i, 4).SequenceEqual(flushed.AsSpan(i, 4)) == false) differing++;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "hunt shots: {0} triangles in {1} objects; {2} of {3} pixels differ; pictures in {4}",
                scene.DrawnTriangles, scene.DrawnObjects, differing, plain.Length / 4, outDir));
            CloseWindow();
            return Task.FromResult(differing == 0 ? 0 : 1);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
