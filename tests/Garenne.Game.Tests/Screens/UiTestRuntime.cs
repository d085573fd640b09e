using Garenne.Engine;
using Garenne.Engine.Core;
using Garenne.Engine.Timing;
using Garenne.Engine.Ui;
using Garenne.Game.Texts;
using Garenne.Testing;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Tests.Screens;

/// <summary>
/// A headless runtime for screen and language tests, with a set device language. A warning or error line
/// the test did not expect fails it, as in the game fixture; so does an expected line that never came.
/// </summary>
internal sealed class UiTestRuntime : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly LogWatch _log;
    private readonly List<string> _warnings = new();

    public UiTestRuntime(int deviceLanguage = SystemLanguages.French, bool installLanguage = true, string? profileDir = null)
    {
        ProfileDirectory = profileDir ?? Path.Combine(Path.GetTempPath(), "garenne-ui-" + Guid.NewGuid().ToString("N"));
        Runtime = new GameRuntime(new RuntimeOptions
        {
            ProfileDirectory = ProfileDirectory, Seed = 1, LogToConsole = false, LogToFile = false,
            Clock = new ManualClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)),
            DeviceLanguage = deviceLanguage,
        });
        _log = new LogWatch(Runtime.LogProvider);
        Runtime.LogProvider.LineWritten += (level, line) =>
        {
            if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(line);
        };
        if (installLanguage) Language = LanguageSetting.Install(Runtime);
    }

    public string ProfileDirectory { get; }
    public GameRuntime Runtime { get; }
    public LanguageSetting Language { get; } = null!;
    public Scene Scene => Runtime.Scenes.ActiveScene;
    /// <summary>Leaves the profile folder for a next run to read.</summary>
    public bool KeepProfile { get; init; }

    public IReadOnlyList<string> Warnings
    {
        get { lock (_warnings) return _warnings.ToArray(); }
    }

    /// <summary>A warning or error line containing <paramref name="text"/> must come; such a line does not fail the test.</summary>
    public void Expect(string text) => _log.Expect(text);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Runtime.Frame(Dt);
            _log.ThrowIfUnexpected();
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (!KeepProfile)
            try { Directory.Delete(ProfileDirectory, true); } catch (IOException) { }
        _log.Verify();
    }
}
