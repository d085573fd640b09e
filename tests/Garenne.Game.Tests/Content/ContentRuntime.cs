using Garenne.Engine;
using Garenne.Engine.Core;
using Garenne.Game.Content;

namespace Garenne.Game.Tests.Content;

/// <summary>A bare runtime for content checks: no game services, fixed seed, its own temp folder.</summary>
internal sealed class ContentRuntime : IDisposable
{
    public const float Dt = 1f / 60f;

    public ContentRuntime(int seed = 1)
    {
        Directory = Path.Combine(Path.GetTempPath(), "garenne-content-" + Guid.NewGuid().ToString("N"));
        Runtime = new GameRuntime(new RuntimeOptions { ProfileDirectory = Directory, Seed = seed, LogToConsole = false, LogToFile = false });
        ContentLibrary.Install(Runtime);
    }

    public string Directory { get; }
    public GameRuntime Runtime { get; }
    public Scene Scene => Runtime.Scenes.ActiveScene;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Frame(Dt);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { }
    }
}
