using System.Net;
using System.Net.Sockets;
using Garenne.Engine;
using Garenne.Engine.Timing;
using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Services;
using Garenne.Testing;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Tests;

/// <summary>
/// A headless game run in its own profile folder, with a fixed frame time and a set clock. A warning or
/// error line the test did not declare with <see cref="Expect"/> (a component's exception, a failed
/// request) fails the test: at once when it comes during the fixture's own frames, and at the latest when
/// the fixture is disposed.
/// </summary>
internal sealed class GameTestRuntime : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>The web base of a test that runs no web service: a port where nothing listens.</summary>
    public const string NoWebService = "http://localhost:9";
    private readonly LogWatch _log;

    // Tests block their threads while they step frames; without spare pool threads a loopback reply can
    // wait seconds for one under load, and a request's failure then comes after the room attempt's.
    static GameTestRuntime() => ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

    public GameTestRuntime(string webBase, LaunchType edition = LaunchType.Standard, string? profileDir = null,
        bool versionCheckPlatform = true, int seed = 1, string appVersion = "1.0.0")
    {
        ProfileDirectory = profileDir ?? Path.Combine(Path.GetTempPath(), "garenne-game-" + Guid.NewGuid().ToString("N"));
        Runtime = new GameRuntime(new RuntimeOptions
        {
            ProfileDirectory = ProfileDirectory, Seed = seed, LogToConsole = false, LogToFile = false,
            Clock = new ManualClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)),
            // Long enough for a loaded machine: no test waits for the time-out itself.
            WebTimeout = TimeSpan.FromSeconds(20),
            // The texts tests read are the French ones, whatever the machine's own language.
            DeviceLanguage = SystemLanguages.French,
            // Only "localhost" resolves: other names fail as they would with no network at all.
            HostResolver = (host, _) => host == "localhost"
                ? Task.FromResult(new[] { IPAddress.Loopback })
                : Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)),
        });
        _log = new LogWatch(Runtime.LogProvider);
        // No room service either: the default port may be a game's own running on this machine.
        Config = new GameConfig { AppVersion = appVersion, WebBaseAddress = webBase, RoomPort = 9, Edition = edition, VersionCheckPlatform = versionCheckPlatform };
        GameSetup.Install(Runtime, Config);
        // As in the room harness: with no web service the menu's once-a-run news check would only log its failure.
        if (webBase == NoWebService) Vars.IsJustLaunched = false;
    }

    public string ProfileDirectory { get; }
    public GameRuntime Runtime { get; }
    public GameConfig Config { get; }
    public RunState Vars => Runtime.Service<RunState>();

    /// <summary>A warning or error line containing <paramref name="text"/> must come; such a line does not fail the test.</summary>
    public void Expect(string text) => _log.Expect(text);

    public void Load(string scene)
    {
        Runtime.Scenes.LoadScene(scene);
        Frame();
    }

    /// <summary>
    /// Opens a scene in a game without a web service and runs until the lines of its failed requests have
    /// come: declared, and in the log before the test goes on, whatever the machine's load.
    /// </summary>
    public void LoadOffline(string scene)
    {
        if (Config.WebBaseAddress != NoWebService) throw new InvalidOperationException("LoadOffline is for a game without a web service");
        var lines = OfflineOpenings.Of(scene);
        foreach (var line in lines) Expect(line);
        Load(scene);
        RunUntil(() => lines.All(Logged), what: "the lines of the missing web service");
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>One frame of <see cref="Dt"/>; throws if it wrote an error line the test did not expect.</summary>
    public void Frame()
    {
        Runtime.Frame(Dt);
        _log.ThrowIfUnexpected();
    }

    /// <summary>Runs frames until the condition holds; web replies come from other threads, so it yields while one is due.</summary>
    public void RunUntil(Func<bool> condition, double gameSeconds = 30, string? what = null)
    {
        var frames = (int)(gameSeconds / Dt);
        var wallEnd = DateTime.UtcNow.AddSeconds(30);
        for (var i = 0; !condition();)
        {
            if (i > frames || DateTime.UtcNow > wallEnd) throw new TimeoutException("not reached: " + (what ?? "condition") +
                $" (scene \"{Runtime.Scenes.ActiveScene.Name}\")\n" + string.Join("\n", Runtime.LogProvider.RecentLines()));
            Frame();
            // A reply due from another thread takes wall time, not game time: only the wall bound counts then.
            if (Runtime.MainThread.PendingExternal > 0) Thread.Sleep(1);
            else i++;
        }
    }

    public void RunUntilScene(string name) => RunUntil(() => Runtime.Scenes.ActiveScene.Name == name, what: "scene " + name);

    public bool Logged(string text) => Runtime.LogProvider.RecentLines().Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Leaves the profile folder in place at dispose, for a later run of the same folder.</summary>
    public bool KeepProfile { get; set; }

    public void Dispose()
    {
        // Requests still out end in their own lines (a refused connection takes milliseconds, more when the
        // pool is starved under load) rather than being cut by the disposal, so a declared line comes.
        var end = DateTime.UtcNow + Runtime.Web.Timeout + TimeSpan.FromSeconds(5);
        while (Runtime.MainThread.PendingExternal > 0 && DateTime.UtcNow < end) Thread.Sleep(1);
        Runtime.Dispose();
        if (!KeepProfile)
        {
            try { Directory.Delete(ProfileDirectory, true); } catch (IOException) { }
        }
        _log.Verify();
    }
}
