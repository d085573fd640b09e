/*
 * Wraps a GameRuntime with the content library installed and steps it in frames of 1/60 second,
 * watching the log so that an unexpected error fails the test that caused it.
 */
using Garenne.Engine;
using Garenne.Engine.Core;
using Garenne.Game.Content;
using Garenne.Testing;

namespace Garenne.Game.Tests.Content;

/// <summary>A bare runtime for content checks: no game services, fixed seed, its own temp folder; an error line fails the test.</summary>
internal sealed class ContentRuntime : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly LogWatch _log;

    public ContentRuntime(int seed = 1)
    {
        Directory = Path.Combine(Path.GetTempPath(), "garenne-content-" + Guid.NewGuid().ToString("N"));
        Runtime = new GameRuntime(new RuntimeOptions { ProfileDirectory = Directory, Seed = seed, LogToConsole = false, LogToFile = false });
        ContentLibrary.Install(Runtime);
        _log = new LogWatch(Runtime.LogProvider);
    }

    public string Directory { get; }
    public GameRuntime Runtime { get; }
    public Scene Scene => Runtime.Scenes.ActiveScene;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Runtime.Frame(Dt);
            // Checked after each frame, so a failure stops at the frame that logged it.
            _log.ThrowIfUnexpected();
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { }
        // Last, so that errors logged during disposal count and the folder has been dealt with if
        // this throws.
        _log.Verify();
    }
}
