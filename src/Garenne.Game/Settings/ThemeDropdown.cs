using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.Settings;

/// <summary>The theme list of the settings: shows the stored theme, stores the player's choice and refreshes the menu at once.</summary>
public sealed class ThemeDropdown : GameBehaviour
{
    public static readonly IReadOnlyList<TextKey> Names = [NavigationTexts.ThemeNormal, NavigationTexts.ThemeSnow, NavigationTexts.ThemeSpring];

    private int _textVersion = -1;

    public required UiDropdown Dropdown { get; init; }
    /// <summary>The decorations to refresh; none on a screen without them.</summary>
    public MenuThemes? Themes { get; init; }

    protected override void Awake()
    {
        Captions();
        Dropdown.SetValueWithoutNotify((int)MenuThemes.Stored(Prefs));
        Dropdown.ValueChanged += Store;
    }

    private void Store(int value)
    {
        Prefs.SetInt(ProfileKeys.Theme, value);
        Themes?.Refresh();
    }

    // The captions are plain strings: put them in the current language whenever it changes.
    protected override void Update()
    {
        if (_textVersion != Runtime.Ui.TextVersion) Captions();
    }

    private void Captions()
    {
        _textVersion = Runtime.Ui.TextVersion;
        var language = Runtime.TryService<LanguageSetting>();
        Dropdown.Options.Clear();
        foreach (var name in Names) Dropdown.Options.Add(language?.Text(name) ?? name.French);
    }
}
