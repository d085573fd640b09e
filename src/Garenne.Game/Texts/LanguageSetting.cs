using Garenne.Engine;
using Garenne.Engine.Ui;
using Garenne.Game.Profile;

namespace Garenne.Game.Texts;

/// <summary>
/// The run's interface language: read from the profile's "Language" at first use (the device's
/// language when the key is absent), stored when the player switches, and fed to every keyed UI text.
/// One per runtime, installed with <see cref="Install"/>.
/// </summary>
public sealed class LanguageSetting
{
    public const string NoLanguagesWarning = "You have to set some languages in MenuManager before switching them.";

    private readonly GameRuntime _runtime;
    private int? _current;

    private LanguageSetting(GameRuntime runtime, TextTable table)
    {
        _runtime = runtime;
        Table = table;
    }

    public TextTable Table { get; }

    /// <summary>The language button of the screen shown last, which the static-like <see cref="ChangeLanguage"/> drives.</summary>
    public LanguageButton? Button { get; internal set; }

    /// <summary>Creates the run's setting over the game's table and makes the UI's keyed texts go through it.</summary>
    public static LanguageSetting Install(GameRuntime runtime, TextTable? table = null)
    {
        var setting = new LanguageSetting(runtime, table ?? new TextTable(TextTable.GameKeys));
        runtime.SetService(setting);
        runtime.Ui.TextProvider = (key, args) => setting.Table.Get(key, setting.GetCurrentLanguage(), args);
        return setting;
    }

    public int GetCurrentLanguage() =>
        _current ??= _runtime.Profile.GetInt(ProfileKeys.Language, _runtime.Ui.DeviceLanguage);

    /// <summary>Makes <paramref name="language"/> current, stores it and updates every text on the screen.</summary>
    public void SetLanguage(int language)
    {
        _runtime.Profile.SetInt(ProfileKeys.Language, language);
        UpdateAllLanguages(language);
    }

    /// <summary>Makes <paramref name="language"/> current (without storing it) and updates every text on the screen.</summary>
    public void UpdateAllLanguages(int language)
    {
        _current = language;
        _runtime.Ui.RefreshTexts();
    }

    public void UpdateAllLanguages() => UpdateAllLanguages(GetCurrentLanguage());

    /// <summary>The text of a key in the current language, for texts built outside a UI text (log-free alerts, 3D labels).</summary>
    public string Text(TextKey key, params object?[] args)
    {
        var template = key.Template(GetCurrentLanguage(), args);
        return args.Length == 0 ? template : string.Format(System.Globalization.CultureInfo.InvariantCulture, template, args);
    }

    /// <summary>What the language button does: nothing without a button on the screen.</summary>
    public void ChangeLanguage() => Button?.ChangeLanguage();
}
