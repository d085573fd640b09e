using Garenne.Engine.Timing;
using Garenne.Testing;
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Tests;

/// <summary>
/// A runtime in its own temp folder with a fixed seed and a set clock; deletes the folder on dispose. An
/// error line the test did not expect fails the test.
/// </summary>
internal sealed class TestRuntime : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly LogWatch _log;

    public TestRuntime(string? dir = null, int seed = 1)
    {
        Directory = dir ?? Path.Combine(Path.GetTempPath(), "garenne-test-" + Guid.NewGuid().ToString("N"));
        Runtime = new GameRuntime(new RuntimeOptions
        {
            ProfileDirectory = Directory, Seed = seed, LogToConsole = false, LogToFile = false,
            Clock = new ManualClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)),
            WebTimeout = TimeSpan.FromSeconds(3),
        });
        _log = new LogWatch(Runtime.LogProvider);
    }

    public string Directory { get; }
    public GameRuntime Runtime { get; }

    /// <summary>A warning or error line containing <paramref name="text"/> must come; such a line does not fail the test.</summary>
    public void Expect(string text) => _log.Expect(text);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Frame()
    {
        Runtime.Frame(Dt);
        _log.ThrowIfUnexpected();
    }

    /// <summary>Runs frames until the condition holds, sleeping a little so other threads can post back.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("condition not reached");
            Frame();
            if (Runtime.MainThread.PendingExternal > 0) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { }
        _log.Verify();
    }
}
