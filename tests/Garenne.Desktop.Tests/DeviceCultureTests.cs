/*
 * Checks that the device's language is read before the process is fixed to the invariant formats.
 * One test calls DeviceCulture.ReadThenPinInvariant in this process, on a thread whose default
 * culture plays the part of the device's locale. The other starts the real game under a given LANG
 * and looks for the language it logs.
 */
using System.Globalization;
using Garenne.Desktop.App;
using Garenne.Engine.Ui;
using Garenne.Game.Names;

namespace Garenne.Desktop.Tests;

/// <summary>The device's locale picks the first language; numbers and dates stay in one format.</summary>
public sealed class DeviceCultureTests : IDisposable
{
    // The program's pin is process-wide: each case puts the test process's cultures back.
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture, _ui = CultureInfo.CurrentUICulture;
    /// <summary>
    /// Null means that no default was set, and assigning null again brings that state back.
    /// </summary>
    private readonly CultureInfo? _threadCulture = CultureInfo.DefaultThreadCurrentCulture, _threadUi = CultureInfo.DefaultThreadCurrentUICulture;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-locale-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("en-US", SystemLanguages.English)]
    [InlineData("en-GB", SystemLanguages.English)]
    [InlineData("fr-FR", SystemLanguages.French)]
    [InlineData("fr-CA", SystemLanguages.French)]
    [InlineData("de-DE", SystemLanguages.German)]
    [InlineData("ja-JP", SystemLanguages.Unknown)]
    [InlineData("", SystemLanguages.Unknown)]           // LANG=C
    public void The_device_s_language_is_read_before_the_formats_are_pinned(string locale, int language)
    {
        // A program's main thread: its cultures come from the locale, none set by hand.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = new CultureInfo(locale);
        var when = new DateTime(2026, 12, 23, 10, 30, 0);
        CultureInfo? device = null;
        string? here = null, later = null;
        Run(() =>
        {
            device = DeviceCulture.ReadThenPinInvariant();
            // No culture is passed, so the text shows the one in force on the thread. Left at
            // fr-FR, the number would read 1234,5.
            here = 1234.5.ToString() + " " + when.ToString();
        });
        // A thread started after the pin takes its culture from the process defaults, so this
        // fails if only the first thread's own culture was changed.
        Run(() => later = 1234.5.ToString() + " " + when.ToString());

        // The culture returned must still be the device's, such as fr-CA, although the thread
        // itself is pinned by now.
        Assert.Equal((locale, language), (device!.Name, SystemLanguages.FromCulture(device)));
        // Numbers and dates: one format whatever the locale, on that thread and on those started after it.
        Assert.Equal(("1234.5 12/23/2026 10:30:00", "1234.5 12/23/2026 10:30:00"), (here, later));
    }

    /// <summary>
    /// A new thread with no culture of its own takes the process defaults. An exception in the
    /// action would end the test process, so the actions only store values, and the assertions
    /// follow the Join.
    /// </summary>
    private static void Run(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    /// <summary>
    /// Under C the culture is invariant and names no language, and the game then falls back to
    /// French texts.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", "en-US, textes en anglais")]
    [InlineData("fr_FR.UTF-8", "fr-FR, textes en français")]
    [InlineData("C", "invariante, textes en français")]
    public async Task A_fresh_start_opens_in_the_language_of_the_device_s_locale(string lang, string line)
    {
        // The runtime takes its culture from the environment at startup, so each LANG needs a
        // process of its own.
        using var game = ChildGame.StartWithLocale(lang, _dir, "--headless", "--fast", "--exit-on-scene", SceneNames.RabbitEditor);
        var (code, output, errors) = await game.Finish(TimeSpan.FromSeconds(90));
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("Langue de l'appareil : " + line, output);
        ChildGame.AssertNoErrorLine(output, errors);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _ui;
        CultureInfo.DefaultThreadCurrentCulture = _threadCulture;
        CultureInfo.DefaultThreadCurrentUICulture = _threadUi;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
