using Garenne.Engine.Core;

namespace Garenne.Game.Texts;

/// <summary>Cycles the interface language through the ones this screen offers.</summary>
public sealed class LanguageButton : Component
{
    /// <summary>The cycle, as system-language codes.</summary>
    public int[] Languages { get; init; } = [];

    /// <summary>Index into <see cref="Languages"/>; stays 0 when the current language is not among them.</summary>
    public int CurrentIndex { get; private set; }

    private LanguageSetting Setting => Runtime.Service<LanguageSetting>();

    protected override void Awake() => Setting.Button = this;

    protected override void Start()
    {
        var i = Array.IndexOf(Languages, Setting.GetCurrentLanguage());
        if (i >= 0) CurrentIndex = i;
    }

    protected override void OnDestroy()
    {
        if (Setting.Button == this) Setting.Button = null;
    }

    public void ChangeLanguage()
    {
        if (Languages.Length == 0)
        {
            Runtime.Log.Warning(LanguageSetting.NoLanguagesWarning);
            return;
        }
        // Another button may have switched since this one started: go on from the language shown now.
        var shown = Array.IndexOf(Languages, Setting.GetCurrentLanguage());
        if (shown >= 0) CurrentIndex = shown;
        CurrentIndex = (CurrentIndex + 1) % Languages.Length;
        Setting.SetLanguage(Languages[CurrentIndex]);
    }
}
