/*
 * Holds the event world's wording, from connecting and waiting to the end of a match, the chat and
 * the event picker. Each key pairs an id starting with "event." with a French and an English text,
 * and the few variable parts go through numbered slots. All collects the public TextKey fields by
 * reflection, so it has to stay below them: static initializers run in the order written, and a
 * later key would be collected before it was set.
 */
namespace Garenne.Game.Texts;

/// <summary>The event world's status lines, announcements, chat and picker.</summary>
public static class EventWorldTexts
{
    public static readonly TextKey ConnectingToServer = new("event.connectingToServer", "Connexion au serveur...", "Connecting to the server...");
    public static readonly TextKey ConnectingToRoom = new("event.connectingToRoom", "Connexion à la partie...", "Joining the game...");
    public static readonly TextKey ConnectionFailed = new("event.connectionFailed", "Impossible de joindre le serveur.", "The server cannot be reached.");
    /// <summary>
    /// Reads the same as GameTexts.Retry but has its own id, so a change to one does not reach the
    /// other.
    /// </summary>
    public static readonly TextKey Retry = new("event.retry", "Réessayer", "Retry");
    public static readonly TextKey Offline = new("event.offline", "Hors ligne : la carte est à vous seul.", "Offline: you have the map to yourself.");
    /// <summary>
    /// The number stands after a colon, so 1 and 8 both fit ("Players left: 1") and no plural form
    /// is needed.
    /// </summary>
    public static readonly TextKey PlayersLeft = new("event.playersLeft", "Joueurs restants : {0}", "Players left: {0}");
    public static readonly TextKey NextMatch = new("event.nextMatch", "Prochaine partie : {0}", "Next game: {0}");
    /// <summary>
    /// Players present come first and the number to reach second: 3 and 8 read "(3/8)".
    /// </summary>
    public static readonly TextKey WaitingForPlayers = new("event.waitingForPlayers", "Attente de joueurs ({0}/{1})", "Waiting for players ({0}/{1})");
    public static readonly TextKey NoTeams = new("event.noTeams", "Les teams ne sont pas activées.", "Teams are not on.");
    public static readonly TextKey Go = new("event.go", "GO!!!", "GO!!!");
    /// <summary>
    /// French places the team name after "des", where a plural belongs, and English places it
    /// before "team". The value passed therefore has to suit the language shown; one shared name
    /// would not fit both.
    /// </summary>
    public static readonly TextKey TeamWon = new("event.teamWon", "L'équipe des {0} ont gagné", "The {0} team won");
    public static readonly TextKey Nobody = new("event.nobody", "Personne n'a gagné!", "Nobody won!");
    /// <summary>
    /// Worded for someone who arrives while a match is running and waits for the next, whereas
    /// Eliminated is for a player who was in it and is now out.
    /// </summary>
    public static readonly TextKey Watching = new("event.watching", "Partie en cours : vous jouerez la suivante.", "A game is on: you will play the next one.");
    public static readonly TextKey Eliminated = new("event.eliminated", "Éliminé ! Vous regardez la fin de la partie.", "Out! You are watching the end of the game.");
    public static readonly TextKey ChatPlaceholder = new("event.chatPlaceholder", "Écrire un message...", "Write a message...");
    public static readonly TextKey ChatSend = new("event.chatSend", "Envoyer", "Send");
    /// <summary>What a bot says in the chat at a match's end.</summary>
    public static readonly TextKey BotWon = new("event.botWon", "Trop facile !", "Too easy!");
    /// <summary>
    /// The losing bot's line, the counterpart of BotWon.
    /// </summary>
    public static readonly TextKey BotLost = new("event.botLost", "Bien joué !", "Well played!");
    /// <summary>
    /// Same words as GameTexts.EventWorld, the menu's label. Renaming the event world means
    /// changing both keys.
    /// </summary>
    public static readonly TextKey PickerTitle = new("event.pickerTitle", "Monde des événements", "Event world");
    /// <summary>
    /// This key and the four after it name the events themselves, so they are bare titles with no
    /// slot.
    /// </summary>
    public static readonly TextKey Bombs = new("event.bombs", "Pluie de bombes", "Bomb rain");
    public static readonly TextKey Lava = new("event.lava", "Le sol est de la lave", "The floor is lava");
    public static readonly TextKey Wolf = new("event.wolf", "Loup", "Wolf");
    public static readonly TextKey Ball = new("event.ball", "Ballon", "Ball");
    public static readonly TextKey Race = new("event.race", "La course", "The race");

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(EventWorldTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
