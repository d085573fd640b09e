/*
 * Holds the wording for hosting, finding, joining and leaving games on the local network, in
 * French and English. Slots carry the host's name, the game, the player count and versions, and
 * their numbers do not always follow the order in which they are read. All gathers the public
 * TextKey fields by reflection and must stay below them, because static initializers run in the
 * order written.
 */
namespace Garenne.Game.Texts;

/// <summary>Playing with friends on the local network: hosting, the list of games found, leaving.</summary>
public static class FriendsTexts
{
    /// <summary>
    /// The id ends in "title" instead of repeating the field's name, so search for both when
    /// tracing this text.
    /// </summary>
    public static readonly TextKey PlayWithFriends = new("friends.title", "Jouer entre amis", "Play with friends");
    public static readonly TextKey Host = new("friends.host", "Héberger une partie", "Host a game");
    public static readonly TextKey Join = new("friends.join", "Rejoindre", "Join");
    public static readonly TextKey HostIntro = new("friends.hostIntro", "Les joueurs de ton réseau local verront ta partie et pourront la rejoindre.", "Players on your local network will see your game and can join it.");
    /// <summary>
    /// Only the name goes in; the template adds the possessive. "Léa" reads "Chez Léa" in French
    /// and "At Léa's" in English.
    /// </summary>
    public static readonly TextKey RoomName = new("friends.roomName", "Chez {0}", "At {0}'s");
    public static readonly TextKey PickMode = new("friends.pickMode", "Choisis le jeu :", "Pick the game:");
    public static readonly TextKey Searching = new("friends.searching", "Recherche de parties sur le réseau local...", "Looking for games on the local network...");
    public static readonly TextKey NoneFound = new("friends.noneFound", "Aucune partie trouvée pour l'instant.", "No game found yet.");
    /// <summary>
    /// The player count is {0} although the host's name, {1}, is read first. GameTexts.EggsOf and
    /// WinCount, the other keys with plurals, also keep in {0} the number their noun agrees with.
    /// With 3, "Léa", "Wolf" and "1.2" the plural reads "At Léa's: Wolf, 3 players, v1.2"; the "v"
    /// is in the template.
    /// </summary>
    public static readonly TextKey GameRow = new("friends.gameRow", "Chez {1} : {2}, {0} joueur, v{3}", "At {1}'s: {2}, {0} player, v{3}")
    { FrenchPlural = "Chez {1} : {2}, {0} joueurs, v{3}", EnglishPlural = "At {1}'s: {2}, {0} players, v{3}" };
    /// <summary>
    /// The host's version goes in {0} and the player's own in {1}. Swapped, the message would tell
    /// the wrong side to update.
    /// </summary>
    public static readonly TextKey VersionMismatch = new("friends.versionMismatch", "Impossible de rejoindre : l'hôte joue en version {0}, toi en {1}.", "Cannot join: the host plays version {0}, you play {1}.");
    public static readonly TextKey UnknownMode = new("friends.unknownMode", "Impossible de rejoindre : ce jeu n'existe pas dans ta version.", "Cannot join: this game does not exist in your version.");
    public static readonly TextKey HostFailed = new("friends.hostFailed", "Impossible d'héberger : {0}", "Cannot host: {0}");
    /// <summary>
    /// Starts in lower case and ends with a full stop because it completes HostFailed: "Cannot
    /// host: this version of the game hosts no games."
    /// </summary>
    public static readonly TextKey HostUnavailable = new("friends.hostUnavailable", "cette version du jeu n'héberge pas de parties.", "this version of the game hosts no games.");
    public static readonly TextKey Watch = new("friends.watch", "Regarder", "Watch");
    public static readonly TextKey HostLeft = new("friends.hostLeft", "L'hôte a quitté la partie", "The host left the game");
    /// <summary>
    /// Hosting says the game is open to others, while Guest names whose game the player has joined.
    /// Both take the host's name in {0}.
    /// </summary>
    public static readonly TextKey Hosting = new("friends.hosting", "Chez {0} : partie ouverte sur le réseau local", "At {0}'s: game open on the local network");
    public static readonly TextKey Guest = new("friends.guest", "Chez {0} : réseau local", "At {0}'s: local network");

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(FriendsTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
