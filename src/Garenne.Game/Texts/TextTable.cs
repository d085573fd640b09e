using Garenne.Engine.Ui;

namespace Garenne.Game.Texts;

/// <summary>Looks a text up by its id and gives it in a language; French when no translation exists, the id itself when the table lacks it.</summary>
public sealed class TextTable
{
    private readonly Dictionary<string, TextKey> _byId;

    public TextTable(IEnumerable<TextKey> keys)
    {
        _byId = new Dictionary<string, TextKey>(StringComparer.Ordinal);
        foreach (var k in keys)
            if (!_byId.TryAdd(k.Id, k)) throw new ArgumentException($"the text id \"{k.Id}\" is in the table twice");
    }

    /// <summary>Every key the game shows: the screens', the accounts' and the rooms' texts.</summary>
    public static IEnumerable<TextKey> GameKeys => GameTexts.All.Concat(AccountTexts.All).Concat(ContestTexts.All).Concat(RoomTexts.All).Concat(HuntRoomTexts.All).Concat(EconomyTexts.All)
        .Concat(NavigationTexts.All)
        .Concat(EventWorldTexts.All).Concat(TeamGameTexts.All)
        .Concat(ModerationTexts.All)
        .Concat(FriendsTexts.All)
        .Concat(WatchTexts.All);

    /// <summary>The languages a text may be shown in, French first.</summary>
    public static IReadOnlyList<int> Languages { get; } = [SystemLanguages.French, SystemLanguages.English];

    public bool Contains(string id) => _byId.ContainsKey(id);

    public string Get(string id, int language) => Get(id, language, []);

    public string Get(string id, int language, IReadOnlyList<object?> args) =>
        _byId.TryGetValue(id, out var k) ? k.Template(language, args) : id;
}
