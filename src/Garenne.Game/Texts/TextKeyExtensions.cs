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

    // One to three arguments, looked at before they are boxed: most lines are set every frame.
    public static UiText Show<T1>(this UiText text, TextKey key, T1 a)
    {
        if (!text.Shows(key.Id, a)) text.SetKey(key.Id, a);
        return text;
    }

    public static UiText Show<T1, T2>(this UiText text, TextKey key, T1 a, T2 b)
    {
        if (!text.Shows(key.Id, a, b)) text.SetKey(key.Id, a, b);
        return text;
    }

    public static UiText Show<T1, T2, T3>(this UiText text, TextKey key, T1 a, T2 b, T3 c)
    {
        if (!text.Shows(key.Id, a, b, c)) text.SetKey(key.Id, a, b, c);
        return text;
    }
}
