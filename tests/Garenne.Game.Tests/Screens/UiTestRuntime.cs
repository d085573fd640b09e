using Garenne.Engine;
using Garenne.Engine.Core;
using Garenne.Engine.Timing;
using Garenne.Engine.Ui;
using Garenne.Game.Texts;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Tests.Screens;

/// <summary>
/// A headless runtime for screen and language tests, with a set device language. Disposing it fails
/// the test on any error line it did not expect, and on any expected line that never came.
/// </summary>
internal sealed class UiTestRuntime : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly List<string> _errors = new();
    private readonly List<string> _warnings = new();
    private readonly List<string> _expectedErrors = new();

    public UiTestRuntime(int deviceLanguage = SystemLanguages.French, bool installLanguage = true, string? profileDir = null)
    {
        ProfileDirectory = profileDir ?? Path.Combine(Path.GetTempPath(), "garenne-ui-" + Guid.NewGuid().ToString("N"));
        Runtime = new GameRuntime(new RuntimeOptions
        {
            ProfileDirectory = ProfileDirectory, Seed = 1, LogToConsole = false, LogToFile = false,
            Clock = new ManualClock(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)),
            DeviceLanguage = deviceLanguage,
        });
        Runtime.LogProvider.LineWritten += (level, line) =>
        {
            lock (_errors)
            {
                if (level >= LogLevel.Error) _errors.Add(line);
                else if (level == LogLevel.Warning) _warnings.Add(line);
            }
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
        get { lock (_errors) return _warnings.ToArray(); }
    }

    /// <summary>An error line containing <paramref name="text"/> is part of what the test checks.</summary>
    public void ExpectError(string text) => _expectedErrors.Add(text);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Frame(Dt);
    }

    public void Dispose()
    {
        string[] errors;
        lock (_errors) errors = _errors.ToArray();
        Runtime.Dispose();
        if (!KeepProfile)
            try { Directory.Delete(ProfileDirectory, true); } catch (IOException) { }
        var unexpected = errors.Where(e => !_expectedErrors.Any(x => e.Contains(x, StringComparison.Ordinal))).ToList();
        var missing = _expectedErrors.Where(x => !errors.Any(e => e.Contains(x, StringComparison.Ordinal))).ToList();
        Assert.True(unexpected.Count == 0, "unexpected error lines:\n" + string.Join("\n", unexpected));
        Assert.True(missing.Count == 0, "expected error lines that never came:\n" + string.Join("\n", missing));
    }
}
