/*
 * Lobby, match and winner messages of the egg hunt, each a TextKey pairing a fixed id with French
 * and English wording. TextTable.GameKeys joins the All list to those of the other text classes,
 * and screens then reach a text through its id. Static fields initialise from top to bottom and
 * All reads the others by reflection, so a key declared below it would still be null when
 * collected.
 */
namespace Garenne.Game.Texts;

/// <summary>The egg-hunt world's lobby line, match messages and winner banner.</summary>
public static class HuntRoomTexts
{
    public static readonly TextKey ConnectingToServer = new("hunt.connectingToServer", "Connexion au serveur.", "Connecting to the server.");
    public static readonly TextKey ConnectingToRoom = new("hunt.connectingToRoom", "Connexion à la pièce.", "Joining the room.");
    public static readonly TextKey NoConnection = new("hunt.noConnection", "Aucune connexion au serveur.", "No connection to the server.");
    /// <summary>
    /// Only the first number is filled in; the 2 is part of both sentences, so another player
    /// threshold means editing French and English together.
    /// </summary>
    public static readonly TextKey WaitingForPlayers = new("hunt.waitingForPlayers", "Attente de joueurs... ({0}/2)", "Waiting for players... ({0}/2)");
    /// <summary>
    /// Takes the countdown first and the player count second, with the 20 written into both
    /// sentences.
    /// </summary>
    public static readonly TextKey MatchStartsIn = new("hunt.matchStartsIn", "Début de partie dans {0} ({1}/20)", "Match starts in {0} ({1}/20)");
    public static readonly TextKey BotName = new("hunt.botName", "{0} (robot)", "{0} (bot)");
    public static readonly TextKey BotsJoining = new("hunt.botsJoining", "Des robots vous rejoignent...", "Bots are joining you...");
    public static readonly TextKey FetchingMatch = new("hunt.fetchingMatch", "Récupération des informations...", "Fetching the match...");
    public static readonly TextKey Watching = new("hunt.watching", "Vous observez {0} en attendant une nouvelle partie.", "You are watching {0} until a new match starts.");
    public static readonly TextKey HasWon = new("hunt.hasWon", "{0} a gagné !", "{0} won!");
    public static readonly TextKey FoundBeforeYou = new("hunt.foundBeforeYou", "{0} a trouvé les oeufs \n avant vous !", "{0} found the eggs \n before you!");
    /// <summary>
    /// Template picks the form from the first argument, which must be an int, long or short;
    /// another type gets the singular. Zero gives "0 joueur" but "0 players", and 2 gives "2
    /// joueurs" and "2 players".
    /// </summary>
    public static readonly TextKey PlayerCount = new("hunt.playerCount", "{0} joueur", "{0} player") { FrenchPlural = "{0} joueurs", EnglishPlural = "{0} players" };

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(HuntRoomTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
