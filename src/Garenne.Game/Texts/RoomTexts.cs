/*
 * Status and failure messages for connecting to the game server and for entering or leaving a
 * room. Most are complete sentences without places to fill, which LanguageSetting.Text returns
 * untouched when it gets no arguments. TextTable finds them by id through the All list, which must
 * be declared after the keys because it reads their values while the class initialises. The French
 * speaks to the player as "tu", so new lines should keep that tone.
 */
namespace Garenne.Game.Texts;

/// <summary>What the room session tells the player about its connection and its rooms.</summary>
public static class RoomTexts
{
    /// <summary>
    /// Connecting and Connected concern the server, while Joining and Joined concern the room
    /// reached through it.
    /// </summary>
    public static readonly TextKey Connecting = new("room.connecting", "Connexion au serveur de jeu...", "Connecting to the game server...");
    public static readonly TextKey Connected = new("room.connected", "Connecté au serveur de jeu.", "Connected to the game server.");
    public static readonly TextKey Joining = new("room.joining", "Recherche d'un salon...", "Looking for a room...");
    public static readonly TextKey Joined = new("room.joined", "Tu es dans le salon.", "You are in the room.");
    /// <summary>
    /// Leaving a room is worded apart from Disconnected, which is about the server link itself.
    /// </summary>
    public static readonly TextKey Left = new("room.left", "Tu as quitté le salon.", "You left the room.");
    public static readonly TextKey Offline = new("room.offline", "Partie hors ligne.", "Offline game.");
    public static readonly TextKey Disconnected = new("room.disconnected", "Déconnecté du serveur de jeu.", "Disconnected from the game server.");
    /// <summary>
    /// For a server that cannot be reached; ConnectionRefused is for one that answers with a
    /// refusal, and it asks the player to update.
    /// </summary>
    public static readonly TextKey ServerUnreachable = new("room.serverUnreachable", "Impossible de joindre le serveur de jeu.", "The game server cannot be reached.");
    /// <summary>
    /// Invites a retry, so it suits a failure that may pass by itself, unlike RedirectRefused
    /// below.
    /// </summary>
    public static readonly TextKey RoomNotFound = new("room.roomNotFound", "Les serveurs de jeu ne trouvent pas le salon : réessaie dans un instant.", "The game servers cannot find the room: try again in a moment.");
    public static readonly TextKey RedirectRefused = new("room.redirectRefused", "Le serveur de jeu envoie vers une adresse inconnue : connexion refusée.", "The game server points to an unknown address: connection refused.");
    public static readonly TextKey ConnectionLost = new("room.connectionLost", "La connexion au serveur de jeu est perdue.", "The connection to the game server is lost.");
    public static readonly TextKey ConnectionRefused = new("room.connectionRefused", "Le serveur de jeu refuse la connexion : mets le jeu à jour.", "The game server refuses the connection: update the game.");
    /// <summary>
    /// Here the server ended the connection; ConnectionLost names no side.
    /// </summary>
    public static readonly TextKey ServerClosed = new("room.serverClosed", "Le serveur de jeu a fermé la connexion.", "The game server closed the connection.");
    /// <summary>Over a rabbit whose player's connection dropped, while its place waits for it.</summary>
    public static readonly TextKey PlayerDropped = new("room.playerDropped", "{0} s'est déconnecté…", "{0} lost the connection…");
    /// <summary>
    /// Tells the player that an operation was not started because another one is still running.
    /// </summary>
    public static readonly TextKey Busy = new("room.busy", "Une autre opération réseau est en cours.", "Another network operation is running.");

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(RoomTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
