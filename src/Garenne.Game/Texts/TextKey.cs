using Garenne.Engine.Ui;

namespace Garenne.Game.Texts;

/// <summary>
/// One displayed text: a stable id (the table's key, so mending a sentence never changes it), the French,
/// and the English beside it (null while nobody has translated it). {0}, {1}… mark the places a screen
/// fills in. A text that counts something gives its plural forms too; the first argument is the count.
/// </summary>
public sealed record TextKey(string Id, string French, string? English)
{
    /// <summary>The French for two and more (French takes the singular for 0 and 1).</summary>
    public string? FrenchPlural { get; init; }

    /// <summary>The English for every count but one.</summary>
    public string? EnglishPlural { get; init; }

    /// <summary>The text to format in <paramref name="language"/>: the form the count in the first argument asks for; French when no translation exists.</summary>
    public string Template(int language, IReadOnlyList<object?> args)
    {
        var english = language == SystemLanguages.English && English != null;
        if (CountOf(args) is { } n)
        {
            if (english && n != 1 && EnglishPlural != null) return EnglishPlural;
            if (!english && n >= 2 && FrenchPlural != null) return FrenchPlural;
        }
        return english ? English! : French;
    }

    private static long? CountOf(IReadOnlyList<object?> args) => args.Count == 0 ? null : args[0] switch
    {
        int i => i,
        long l => l,
        short s => s,
        _ => null,
    };

    public override string ToString() => French;
}
