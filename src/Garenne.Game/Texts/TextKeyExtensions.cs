using Garenne.Engine.Ui;

namespace Garenne.Game.Texts;

public static class TextKeyExtensions
{
    /// <summary>Shows <paramref name="key"/> in the current language, and again after every language change.</summary>
    public static UiText Show(this UiText text, TextKey key, params object?[] args)
    {
        text.SetKey(key.Id, args);
        return text;
    }
}
