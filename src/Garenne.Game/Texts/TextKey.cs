namespace Garenne.Game.Texts;

/// <summary>
/// One displayed text: the French is the source and the key's meaning, the English sits beside it
/// (null while nobody has translated it). {0}, {1}… mark the places a screen fills in.
/// </summary>
public sealed record TextKey(string French, string? English)
{
    public override string ToString() => French;
}
