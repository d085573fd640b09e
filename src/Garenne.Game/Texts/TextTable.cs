using Garenne.Engine.Ui;

namespace Garenne.Game.Texts;

/// <summary>Looks a French key up in the text table and gives its text in a language; French when no translation exists.</summary>
public sealed class TextTable
{
    private readonly Dictionary<string, TextKey> _byFrench;

    public TextTable(IEnumerable<TextKey> keys)
    {
        _byFrench = new Dictionary<string, TextKey>(StringComparer.Ordinal);
        foreach (var k in keys)
            if (!_byFrench.TryAdd(k.French, k)) throw new ArgumentException($"the French text \"{k.French}\" is in the table twice");
    }

    /// <summary>Every key the game shows: the screens', the accounts' and the rooms' texts.</summary>
    public static IEnumerable<TextKey> GameKeys => GameTexts.All.Concat(AccountTexts.All).Concat(RoomTexts.All).Concat(HuntRoomTexts.All);

    /// <summary>The languages a text may be shown in, French first.</summary>
    public static IReadOnlyList<int> Languages { get; } = [SystemLanguages.French, SystemLanguages.English];

    public bool Contains(string french) => _byFrench.ContainsKey(french);

    public string Get(string french, int language) =>
        language == SystemLanguages.English && _byFrench.TryGetValue(french, out var k) && k.English != null ? k.English : french;
}
