/*
 * Keeps a 3D text in step with the saved win count by polling: each frame compares the count and
 * the current language with the pair last written, and rewrites the label only when either
 * differs.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.EggHunt;

/// <summary>The win-count text over the room's meeting place: written at the start, and again after each win.</summary>
public sealed class WinCountLabel : GameBehaviour
{
    /// <summary>
    /// Starting at -1 makes a count of 0 differ too, so a player without wins still gets the text.
    /// </summary>
    private int _shown = -1;
    private int _language = -1;
    private TextLabel3D? _label;
    private LanguageSetting _languages = null!;

    protected override void Awake()
    {
        _label = GetComponent<TextLabel3D>();
        _languages = Runtime.Service<LanguageSetting>();
    }

    protected override void Update()
    {
        var label = _label;
        var language = _languages;
        var wins = Prefs.GetInt(ProfileKeys.Victories);
        if (label == null || (wins == _shown && language.GetCurrentLanguage() == _language)) return;
        _shown = wins;
        _language = language.GetCurrentLanguage();
        label.Text = language.Text(GameTexts.WinCount, wins);
    }
}
