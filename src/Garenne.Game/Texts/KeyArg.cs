using Garenne.Engine;

namespace Garenne.Game.Texts;

/// <summary>
/// A table text used as the argument of another ("{0} (bientôt)" around a mode's name): it reads in the
/// current language each time the outer text is resolved again, so both follow a language switch.
/// </summary>
public sealed class KeyArg(GameRuntime runtime, TextKey key, params object?[] args)
{
    public TextKey Key { get; } = key;

    public override string ToString() =>
        runtime.TryService<LanguageSetting>()?.Text(Key, args) ?? string.Format(System.Globalization.CultureInfo.InvariantCulture, Key.Template(Engine.Ui.SystemLanguages.French, args), args);
}
