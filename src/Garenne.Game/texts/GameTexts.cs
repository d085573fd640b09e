/*
 * Holds the game's wording as static pairs, French first and English second, which code refers to
 * by field. Numbered slots such as {0} are filled by the caller, and both wordings of a pair carry
 * the same slots, so a change to one side must be matched on the other. The closing list is built
 * by reflection over the public fields of the pair type, so a new key joins it without being
 * registered. Static initialisers run from top to bottom, so a key declared below that list would
 * be read while still unset.
 */
namespace Garenne.Game.Texts;

/// <summary>Every text the game shows, grouped by where it is seen. A screen never holds a sentence of its own.</summary>
public static class GameTexts
{
    // Shared by every screen.
    public static readonly TextKey Back = new("Retour", "Back");
    public static readonly TextKey Close = new("Fermer", "Close");
    public static readonly TextKey Apply = new("Appliquer", "Apply");
    public static readonly TextKey Validate = new("Valider", "Confirm");
    public static readonly TextKey Retry = new("Réessayer", "Retry");
    public static readonly TextKey Later = new("Plus tard", "Later");
    public static readonly TextKey Loading = new("Chargement...", "Loading...");
    public static readonly TextKey PleaseWait = new("Un instant...", "One moment...");
    public static readonly TextKey Saving = new("Sauvegarde en cours...", "Saving...");
    public static readonly TextKey Soon = new("Bientôt !", "Coming soon!");
    /// <summary>
    /// Wraps another text instead of standing alone: "Concours" in the slot reads "Concours
    /// (bientôt)", so the label passed in must already be in the same language.
    /// </summary>
    public static readonly TextKey SoonSuffix = new("{0} (bientôt)", "{0} (coming soon)");

    // Menu.
    public static readonly TextKey GameTitle = new("Garenne", "Garenne");
    public static readonly TextKey Hello = new("Bonjour {0} !", "Hello {0}!");
    public static readonly TextKey EggHunt = new("Chasse aux oeufs", "Egg hunt");
    public static readonly TextKey SoloHunt = new("Chasse en solo", "Solo hunt");
    public static readonly TextKey EventWorld = new("Monde des événements", "Event world");
    public static readonly TextKey Competition = new("Concours", "Competition");
    public static readonly TextKey MyRabbit = new("Mon lapin", "My rabbit");
    public static readonly TextKey Quit = new("Quitter", "Quit");
    public static readonly TextKey Achievements = new("Succès", "Achievements");
    public static readonly TextKey Leaderboard = new("Classement", "Leaderboard");
    public static readonly TextKey Settings = new("Réglages", "Settings");
    /// <summary>
    /// Each side names its own language, so the two are not translations of each other and must not
    /// be made to match.
    /// </summary>
    public static readonly TextKey LanguageName = new("Français", "English");
    /// <summary>
    /// The layout holds no words to translate, so both sides are equal. The V is part of the text:
    /// passing 1.2 and x gives "V1.2 - x".
    /// </summary>
    public static readonly TextKey Version = new("V{0} - {1}", "V{0} - {1}");

    // Settings panel.
    public static readonly TextKey Volume = new("Volume", "Volume");
    public static readonly TextKey Music = new("Musique", "Music");
    public static readonly TextKey Vibrations = new("Vibrations", "Vibrations");
    /// <summary>
    /// On and off are two whole labels, not one with a slot, so the caller picks the key from the
    /// state.
    /// </summary>
    public static readonly TextKey VSyncOn = new("V-Sync activé", "V-Sync on");
    public static readonly TextKey VSyncOff = new("V-Sync désactivé", "V-Sync off");

    // Rabbit editor and skin shop.
    public static readonly TextKey Pseudo = new("Pseudo", "Nickname");
    public static readonly TextKey YourPseudo = new("Ton pseudo", "Your nickname");
    /// <summary>
    /// The minimum of 2 is written into both wordings, not passed in, so a new limit means editing
    /// both sides by hand.
    /// </summary>
    public static readonly TextKey PseudoTooShort = new("Ton pseudo doit avoir au moins 2 lettres.", "Your nickname needs at least 2 letters.");
    public static readonly TextKey Red = new("Rouge", "Red");
    public static readonly TextKey Green = new("Vert", "Green");
    public static readonly TextKey Blue = new("Bleu", "Blue");
    public static readonly TextKey Skin = new("Skin", "Skin");
    public static readonly TextKey Play = new("Jouer", "Play");
    public static readonly TextKey PlayNow = new("Jouer !", "Play!");

    // Achievements and leaderboard.
    public static readonly TextKey UnlockedCount = new("{0} sur {1} débloqués", "{0} of {1} unlocked");
    public static readonly TextKey BestScores = new("Meilleurs scores", "Best scores");
    public static readonly TextKey NoScoreYet = new("Personne n'a encore de score.", "Nobody has a score yet.");
    /// <summary>
    /// The two line breaks leave an empty line between the notice and the score, so the label
    /// showing it needs room for several lines.
    /// </summary>
    public static readonly TextKey LeaderboardOffline = new("Classement en ligne indisponible.\n\nTon meilleur score : {0}", "Online leaderboard unavailable.\n\nYour best score: {0}");
    /// <summary>
    /// French puts a space before the colon and English does not, so the separator belongs to the
    /// text: 1, Lapin and 12 give "1.  Lapin : 12" or "1.  Lapin: 12".
    /// </summary>
    public static readonly TextKey LeaderboardRow = new("{0}.  {1} : {2}", "{0}.  {1}: {2}");

    // Launch.
    public static readonly TextKey ConnectingToServer = new("Connexion au serveur...", "Connecting to the server...");
    public static readonly TextKey Alert = new("Alerte !", "Warning!");
    public static readonly TextKey OhNo = new("Oh non !", "Oh no!");
    /// <summary>
    /// Only the sentence around the slot is translated; the detail appears in whatever language the
    /// caller passes it.
    /// </summary>
    public static readonly TextKey LaunchError = new("Une erreur est survenue lors du lancement de l'application : {0}", "Something went wrong while starting the game: {0}");
    public static readonly TextKey NoInternet = new("Tu ne sembles pas être connecté à internet", "You don't seem to be connected to the internet");
    public static readonly TextKey MyAge = new("Mon âge", "My age");
    public static readonly TextKey YourAge = new("Ton âge", "Your age");
    public static readonly TextKey HowOld = new("Quel âge as-tu ?", "How old are you?");
    public static readonly TextKey Reload = new("Recharger", "Reload");
    public static readonly TextKey OpenGame = new("Ouvrir le jeu", "Open the game");
    /// <summary>
    /// Each kind of item has a whole label because the French article changes with the noun ("des
    /// lapins", "de l'oeuf d'or"), which one shared sentence with a slot could not follow.
    /// </summary>
    public static readonly TextKey LoadingRabbits = new("Chargement des lapins", "Loading the rabbits");
    public static readonly TextKey LoadingEggs = new("Chargement des oeufs", "Loading the eggs");
    public static readonly TextKey LoadingGoldenEgg = new("Chargement de l'oeuf d'or", "Loading the golden egg");
    public static readonly TextKey LoadingBread = new("Chargement des pains", "Loading the bread");
    public static readonly TextKey LoadingWhiteFlowers = new("Chargement des fleurs blanches", "Loading the white flowers");
    public static readonly TextKey LoadingRedFlowers = new("Chargement des fleurs rouges", "Loading the red flowers");
    public static readonly TextKey LoadingRewards = new("Chargement des récompenses", "Loading the rewards");

    // Transport errors as the player reads them; the English originals stay what the code compares.
    public static readonly TextKey ServerUnreachable = new("Impossible de joindre le serveur", "Cannot reach the server");
    /// <summary>
    /// Points the player to their own connection, where the key above only says that the server
    /// cannot be reached.
    /// </summary>
    public static readonly TextKey ServerNotFound = new("Serveur introuvable : vérifie ta connexion à internet", "Server not found: check your internet connection");
    public static readonly TextKey ServerTooSlow = new("Le serveur met trop de temps à répondre", "The server takes too long to answer");
    /// <summary>
    /// The brackets are already in the text, so the slot takes the bare status: 503 ends the
    /// sentence with "(503)".
    /// </summary>
    public static readonly TextKey ServerStatus = new("Le serveur a répondu par une erreur ({0})", "The server answered with an error ({0})");
    public static readonly TextKey ReplyTooLarge = new("La réponse du serveur est trop grande", "The server's answer is too large");
    public static readonly TextKey RequestFailed = new("La requête a échoué : {0}", "The request failed: {0}");

    // Solo hunt.
    public static readonly TextKey Replay = new("Rejouer", "Play again");
    public static readonly TextKey Menu = new("Menu", "Menu");
    public static readonly TextKey LetsGo = new("C'est parti !", "Let's go!");
    public static readonly TextKey AllEggsFound = new("Tous les oeufs sont trouvés !", "All the eggs are found!");
    public static readonly TextKey YouFinished = new("Vous avez terminé !", "You finished!");
    /// <summary>
    /// The text holds no unit, so the time must be passed already worded, for example "1 min 20 s".
    /// YouFinished is the form to use without a time.
    /// </summary>
    public static readonly TextKey FinishedIn = new("Bravo ! Vous avez terminé en {0}", "Well done! You finished in {0}");
    /// <summary>
    /// The slot names the player being congratulated. In the next two keys it names whoever found
    /// the eggs, and the second of those speaks to someone who was beaten to it.
    /// </summary>
    public static readonly TextKey YouWon = new("Bravo {0} ! Vous avez trouvé tous les oeufs !", "Well done {0}! You found all the eggs!");
    public static readonly TextKey FoundTheEggs = new("{0} a trouvé les oeufs !", "{0} found the eggs!");
    public static readonly TextKey FoundTheEggsFirst = new("{0} a trouvé les oeufs avant vous !", "{0} found the eggs before you!");
    /// <summary>
    /// The "(s)" covers singular and plural alike, so the count needs no choice of key: 1 gives
    /// "You have won: 1 time(s)."
    /// </summary>
    public static readonly TextKey WinCount = new("Vous avez gagné : {0} victoire(s).", "You have won: {0} time(s).");
    /// <summary>
    /// Here the unit is in the text, unlike in FinishedIn, so the slot takes a bare number of
    /// seconds: 3 gives "You go through walls! 3 s".
    /// </summary>
    public static readonly TextKey ThroughWalls = new("Tu traverses les murs ! {0} s", "You go through walls! {0} s");
    public static readonly TextKey OhAnEgg = new("Oh, un oeuf !", "Oh, an egg!");
    public static readonly TextKey SomeBread = new("Ah, du pain !", "Ah, some bread!");
    public static readonly TextKey Gold = new("De l'or !", "Gold!");
    public static readonly TextKey SkinEggFound = new("Un oeuf de skin !", "A skin egg!");
    public static readonly TextKey BreadTurbo = new("Turbo pain !", "Bread turbo!");
    public static readonly TextKey Wow = new("Waouh !", "Wow!");
    public static readonly TextKey OhDrat = new("Oh zut !", "Oh drat!");
    public static readonly TextKey Controls = new("Commandes", "Controls");
    public static readonly TextKey Gamepad = new("Manette", "Gamepad");

    // Maps.
    public static readonly TextKey Meadow = new("Prairie", "Meadow");
    public static readonly TextKey Forest = new("Forêt", "Forest");
    /// <summary>
    /// Spelled the same in both languages, yet still given twice because each side of the pair
    /// needs its own wording.
    /// </summary>
    public static readonly TextKey Village = new("Village", "Village");

    /// <summary>The whole table, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(GameTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
