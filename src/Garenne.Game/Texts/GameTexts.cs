/*
 * Holds the game's general wording, from the launch and menu to the solo hunt, achievements, skins
 * and maps, as TextKey fields with an id, a French text and an English text. Sentences are stored
 * whole, with numbered slots for what varies, so word order, articles and punctuation can differ
 * between the languages. Two keys also carry plural forms, set beside the singular ones. All finds
 * the public TextKey fields by reflection, so a key that is not public would be left out of the
 * list. Competition, economy, event and friends texts have tables of their own, with other id
 * prefixes.
 */
namespace Garenne.Game.Texts;

/// <summary>Every text the game shows, grouped by where it is seen. A screen never holds a sentence of its own.</summary>
public static class GameTexts
{
    // Shared by every screen.
    public static readonly TextKey Back = new("game.back", "Retour", "Back");
    public static readonly TextKey Close = new("game.close", "Fermer", "Close");
    public static readonly TextKey Apply = new("game.apply", "Appliquer", "Apply");
    public static readonly TextKey Validate = new("game.validate", "Valider", "Confirm");
    /// <summary>
    /// The id is separate from event.retry, which has the same words, so rewording this button
    /// leaves the event world's alone.
    /// </summary>
    public static readonly TextKey Retry = new("game.retry", "Réessayer", "Retry");
    public static readonly TextKey Later = new("game.later", "Plus tard", "Later");
    public static readonly TextKey Loading = new("game.loading", "Chargement...", "Loading...");
    public static readonly TextKey PleaseWait = new("game.pleaseWait", "Un instant...", "One moment...");
    public static readonly TextKey Saving = new("game.saving", "Sauvegarde en cours...", "Saving...");
    public static readonly TextKey Soon = new("game.soon", "Bientôt !", "Coming soon!");
    /// <summary>
    /// Wraps another label: "Competition" becomes "Competition (coming soon)". The label passed
    /// must already be in the language shown, since only the words in brackets are translated here.
    /// </summary>
    public static readonly TextKey SoonSuffix = new("game.soonSuffix", "{0} (bientôt)", "{0} (coming soon)");

    // Menu.
    public static readonly TextKey GameTitle = new("game.gameTitle", "Garenne", "Garenne");
    public static readonly TextKey Hello = new("game.hello", "Bonjour {0} !", "Hello {0}!");
    public static readonly TextKey EggHunt = new("game.eggHunt", "Chasse aux oeufs", "Egg hunt");
    public static readonly TextKey SoloHunt = new("game.soloHunt", "Chasse en solo", "Solo hunt");
    /// <summary>
    /// EventWorldTexts.PickerTitle repeats this name, so the menu and the picker agree only as long
    /// as both are edited together.
    /// </summary>
    public static readonly TextKey EventWorld = new("game.eventWorld", "Monde des événements", "Event world");
    public static readonly TextKey Competition = new("game.competition", "Concours", "Competition");
    public static readonly TextKey MyRabbit = new("game.myRabbit", "Mon lapin", "My rabbit");
    public static readonly TextKey Quit = new("game.quit", "Quitter", "Quit");
    public static readonly TextKey Achievements = new("game.achievements", "Succès", "Achievements");
    /// <summary>
    /// English says "Leaderboard" here and "Ranking" in ContestTexts, though French has
    /// "Classement" for both. Judge by the two languages before sharing a key.
    /// </summary>
    public static readonly TextKey Leaderboard = new("game.leaderboard", "Classement", "Leaderboard");
    public static readonly TextKey Settings = new("game.settings", "Réglages", "Settings");
    /// <summary>
    /// The two texts are not translations of each other: each language gives its own name, so the
    /// label shows "Français" in French and "English" in English.
    /// </summary>
    public static readonly TextKey LanguageName = new("game.languageName", "Français", "English");
    /// <summary>
    /// The capital V is in the template, so the value in {0} comes without one; "V1.2" would read
    /// "VV1.2".
    /// </summary>
    public static readonly TextKey Version = new("game.version", "V{0} - {1}", "V{0} - {1}");

    // Settings panel.
    public static readonly TextKey Volume = new("game.volume", "Volume", "Volume");
    public static readonly TextKey Music = new("game.music", "Musique", "Music");
    public static readonly TextKey Vibrations = new("game.vibrations", "Vibrations", "Vibrations");
    public static readonly TextKey BotsInRooms = new("game.botsInRooms", "Robots dans les parties", "Bots in games");
    public static readonly TextKey Language = new("game.language", "Langue", "Language");
    /// <summary>
    /// On and off are two full labels instead of one with a slot, so neither language has to build
    /// the sentence from pieces.
    /// </summary>
    public static readonly TextKey VSyncOn = new("game.vSyncOn", "V-Sync activé", "V-Sync on");
    public static readonly TextKey VSyncOff = new("game.vSyncOff", "V-Sync désactivé", "V-Sync off");

    // Rabbit editor and skin shop.
    public static readonly TextKey Pseudo = new("game.pseudo", "Pseudo", "Nickname");
    public static readonly TextKey YourPseudo = new("game.yourPseudo", "Ton pseudo", "Your nickname");
    /// <summary>
    /// The minimum of 2 is written into both sentences. If the length check changes, this text has
    /// to follow by hand.
    /// </summary>
    public static readonly TextKey PseudoTooShort = new("game.pseudoTooShort", "Ton pseudo doit avoir au moins 2 lettres.", "Your nickname needs at least 2 letters.");
    public static readonly TextKey Red = new("game.red", "Rouge", "Red");
    public static readonly TextKey Green = new("game.green", "Vert", "Green");
    public static readonly TextKey Blue = new("game.blue", "Bleu", "Blue");
    public static readonly TextKey Skin = new("game.skin", "Skin", "Skin");
    public static readonly TextKey Play = new("game.play", "Jouer", "Play");
    /// <summary>
    /// Separate from Play because the exclamation mark is part of the wording: French puts a space
    /// before it and English does not, so code cannot simply add one to the shorter label.
    /// </summary>
    public static readonly TextKey PlayNow = new("game.playNow", "Jouer !", "Play!");

    // Achievements and leaderboard.
    public static readonly TextKey UnlockedCount = new("game.unlockedCount", "{0} sur {1} débloqués", "{0} of {1} unlocked");
    public static readonly TextKey BestScores = new("game.bestScores", "Meilleurs scores", "Best scores");
    /// <summary>
    /// Shown in place of an empty list, so it tells the player how to get a first entry instead of
    /// just saying there is none.
    /// </summary>
    public static readonly TextKey NoAchievementYet = new("game.noAchievementYet", "Aucun succès pour l'instant : trouve ton premier oeuf !", "No achievement yet: find your first egg!");
    public static readonly TextKey Rank = new("game.rank", "Rang", "Rank");
    public static readonly TextKey Player = new("game.player", "Joueur", "Player");
    public static readonly TextKey Score = new("game.score", "Score", "Score");
    public static readonly TextKey NoScoreYet = new("game.noScoreYet", "Personne n'a encore de score.", "Nobody has a score yet.");
    public static readonly TextKey NoScoreHint = new("game.noScoreHint", "Gagne une chasse pour ouvrir le classement !", "Win a hunt to open the leaderboard!");
    /// <summary>
    /// Covers a leaderboard that could not be fetched. NoScoreYet is for one with nobody in it;
    /// showing that for a failed request would tell the player something untrue.
    /// </summary>
    public static readonly TextKey LeaderboardOffline = new("game.leaderboardOffline", "Classement en ligne indisponible.", "Online leaderboard unavailable.");
    public static readonly TextKey YourBestScore = new("game.yourBestScore", "Ton meilleur score : {0}", "Your best score: {0}");

    // Launch.
    public static readonly TextKey Tagline = new("game.tagline", "La grande chasse aux oeufs", "The great egg hunt");
    public static readonly TextKey ConnectingToServer = new("game.connectingToServer", "Connexion au serveur...", "Connecting to the server...");
    public static readonly TextKey Alert = new("game.alert", "Alerte !", "Warning!");
    public static readonly TextKey OhNo = new("game.ohNo", "Oh non !", "Oh no!");
    /// <summary>
    /// The cause follows the colon in {0}, with no full stop after it, so the text put there brings
    /// its own ending.
    /// </summary>
    public static readonly TextKey LaunchError = new("game.launchError", "Une erreur est survenue lors du lancement de l'application : {0}", "Something went wrong while starting the game: {0}");
    /// <summary>
    /// ContestTexts.NoInternet says the same thing in other words under another id, so the two can
    /// be reworded separately.
    /// </summary>
    public static readonly TextKey NoInternet = new("game.noInternet", "Tu ne sembles pas être connecté à internet", "You don't seem to be connected to the internet");
    public static readonly TextKey MyAge = new("game.myAge", "Mon âge", "My age");
    public static readonly TextKey YourAge = new("game.yourAge", "Ton âge", "Your age");
    public static readonly TextKey HowOld = new("game.howOld", "Quel âge as-tu ?", "How old are you?");
    public static readonly TextKey Reload = new("game.reload", "Recharger", "Reload");
    public static readonly TextKey OpenGame = new("game.openGame", "Ouvrir le jeu", "Open the game");
    /// <summary>
    /// Each loading step is a whole sentence, not "Loading {0}", because the French article changes
    /// with the noun: "des lapins", "de l'oeuf d'or". A new step needs its own key for the same
    /// reason.
    /// </summary>
    public static readonly TextKey LoadingRabbits = new("game.loadingRabbits", "Chargement des lapins", "Loading the rabbits");
    public static readonly TextKey LoadingEggs = new("game.loadingEggs", "Chargement des oeufs", "Loading the eggs");
    public static readonly TextKey LoadingGoldenEgg = new("game.loadingGoldenEgg", "Chargement de l'oeuf d'or", "Loading the golden egg");
    public static readonly TextKey LoadingBread = new("game.loadingBread", "Chargement des pains", "Loading the bread");
    public static readonly TextKey LoadingWhiteFlowers = new("game.loadingWhiteFlowers", "Chargement des fleurs blanches", "Loading the white flowers");
    public static readonly TextKey LoadingRedFlowers = new("game.loadingRedFlowers", "Chargement des fleurs rouges", "Loading the red flowers");
    public static readonly TextKey LoadingRewards = new("game.loadingRewards", "Chargement des récompenses", "Loading the rewards");

    // Transport errors as the player reads them; the English originals stay what the code compares.
    public static readonly TextKey ServerUnreachable = new("game.serverUnreachable", "Impossible de joindre le serveur", "Cannot reach the server");
    /// <summary>
    /// Points the player to their own connection, which ServerUnreachable does not, so the two
    /// should not stand in for each other.
    /// </summary>
    public static readonly TextKey ServerNotFound = new("game.serverNotFound", "Serveur introuvable : vérifie ta connexion à internet", "Server not found: check your internet connection");
    public static readonly TextKey ServerTooSlow = new("game.serverTooSlow", "Le serveur met trop de temps à répondre", "The server takes too long to answer");
    /// <summary>
    /// Covers a server that did answer, but with an error. A status of 503 reads "The server
    /// answered with an error (503)".
    /// </summary>
    public static readonly TextKey ServerStatus = new("game.serverStatus", "Le serveur a répondu par une erreur ({0})", "The server answered with an error ({0})");
    public static readonly TextKey ReplyTooLarge = new("game.replyTooLarge", "La réponse du serveur est trop grande", "The server's answer is too large");
    /// <summary>
    /// The general message, with the detail in {0}. The more precise keys above tell the player
    /// more when the cause is known.
    /// </summary>
    public static readonly TextKey RequestFailed = new("game.requestFailed", "La requête a échoué : {0}", "The request failed: {0}");

    // Solo hunt.
    public static readonly TextKey Replay = new("game.replay", "Rejouer", "Play again");
    public static readonly TextKey Menu = new("game.menu", "Menu", "Menu");
    public static readonly TextKey LetsGo = new("game.letsGo", "C'est parti !", "Let's go!");
    public static readonly TextKey Go = new("game.go", "GO !!!", "GO!!!");
    /// <summary>
    /// The noun agrees with the eggs found, {0}, not with the total, {1}: "1 egg of 10", then "4
    /// eggs of 10". Both slots must stay in all four sentences.
    /// </summary>
    public static readonly TextKey EggsOf = new("game.eggsOf", "{0} oeuf sur {1}", "{0} egg of {1}") { FrenchPlural = "{0} oeufs sur {1}", EnglishPlural = "{0} eggs of {1}" };
    public static readonly TextKey AllEggsFound = new("game.allEggsFound", "Tous les oeufs sont trouvés !", "All the eggs are found!");
    public static readonly TextKey YouFinished = new("game.youFinished", "Vous avez terminé !", "You finished!");
    public static readonly TextKey FinishedIn = new("game.finishedIn", "Bravo ! Vous avez terminé en {0} secondes !", "Well done! You finished in {0} seconds!");
    /// <summary>
    /// The singular and plural are full sentences in each language, so a rewording touches four
    /// strings. With 1 the English reads "You have won 1 time." and with 4 "You have won 4 times."
    /// </summary>
    public static readonly TextKey WinCount = new("game.winCount", "Vous avez gagné : {0} victoire.", "You have won {0} time.") { FrenchPlural = "Vous avez gagné : {0} victoires.", EnglishPlural = "You have won {0} times." };
    /// <summary>
    /// The unit is in the template, so {0} is a bare number of seconds: 3 reads "You go through
    /// walls! 3 s".
    /// </summary>
    public static readonly TextKey ThroughWalls = new("game.throughWalls", "Tu traverses les murs ! {0} s", "You go through walls! {0} s");
    public static readonly TextKey OhAnEgg = new("game.ohAnEgg", "Oh, un oeuf !", "Oh, an egg!");
    public static readonly TextKey SomeBread = new("game.someBread", "Ah, du pain !", "Ah, some bread!");
    public static readonly TextKey Gold = new("game.gold", "De l'or !", "Gold!");
    public static readonly TextKey SkinEggFound = new("game.skinEggFound", "Un oeuf de skin !", "A skin egg!");
    public static readonly TextKey BreadTurbo = new("game.breadTurbo", "Turbo pain !", "Bread turbo!");
    public static readonly TextKey Wow = new("game.wow", "Waouh !", "Wow!");
    public static readonly TextKey OhDrat = new("game.ohDrat", "Oh zut !", "Oh drat!");
    public static readonly TextKey Controls = new("game.controls", "Commandes", "Controls");
    public static readonly TextKey Gamepad = new("game.gamepad", "Manette", "Gamepad");

    // Achievements: title, then how to get it.
    public static readonly TextKey HelloAchievement = new("game.helloAchievement", "Bonjour !", "Hello!");
    /// <summary>
    /// Starts a pair: this is the title and DressAgain, just below, the way to earn it. ImBlue and
    /// AllBlueRabbit follow the same pattern.
    /// </summary>
    public static readonly TextKey ColourfulRabbit = new("game.colourfulRabbit", "Le lapin coloré", "The colourful rabbit");
    public static readonly TextKey DressAgain = new("game.dressAgain", "Revenir habiller son lapin", "Come back to dress your rabbit");
    public static readonly TextKey ImBlue = new("game.imBlue", "Je suis bleu", "I'm blue");
    public static readonly TextKey AllBlueRabbit = new("game.allBlueRabbit", "Un lapin tout bleu", "An all-blue rabbit");
    public static readonly TextKey PiratePseudo = new("game.piratePseudo", "Pseudo de pirate", "Pirate nickname");
    /// <summary>
    /// The quoted word stays "Pseudo" in English too, although the label of that name is translated
    /// as "Nickname": here it is the exact name the player must take, not a word to translate.
    /// </summary>
    public static readonly TextKey CalledPseudo = new("game.calledPseudo", "S'appeler « Pseudo »", "Be called “Pseudo”");
    /// <summary>
    /// A condition with no title beside it; ILikeEggs, next, opens another pair. FindAGoldenEgg,
    /// EatBread, WinAHunt and LoseAHunt stand alone in the same way, so this block cannot be read
    /// two by two.
    /// </summary>
    public static readonly TextKey FindAnEgg = new("game.findAnEgg", "Trouver un oeuf", "Find an egg");
    public static readonly TextKey ILikeEggs = new("game.iLikeEggs", "J'aime les oeufs", "I like eggs");
    /// <summary>
    /// The goal is fixed text, as in HundredEggs, ThreeWins, FiveWins, TenMinutes and
    /// TwentyMinutes. Changing what an achievement requires means changing its sentence as well, or
    /// the player is told the wrong number.
    /// </summary>
    public static readonly TextKey FiftyEggs = new("game.fiftyEggs", "50 oeufs trouvés", "50 eggs found");
    public static readonly TextKey EggsEveryMeal = new("game.eggsEveryMeal", "Des oeufs à chaque repas", "Eggs at every meal");
    public static readonly TextKey HundredEggs = new("game.hundredEggs", "100 oeufs trouvés", "100 eggs found");
    public static readonly TextKey WeirdEggs = new("game.weirdEggs", "Ces oeufs sont bizarres", "These eggs are weird");
    public static readonly TextKey FindASkinEgg = new("game.findASkinEgg", "Trouver un oeuf de skin", "Find a skin egg");
    public static readonly TextKey FindAGoldenEgg = new("game.findAGoldenEgg", "Trouver un oeuf en or", "Find a golden egg");
    public static readonly TextKey EatBread = new("game.eatBread", "Manger du pain", "Eat some bread");
    public static readonly TextKey WinAHunt = new("game.winAHunt", "Gagner une chasse", "Win a hunt");
    public static readonly TextKey TheMagnificent = new("game.theMagnificent", "Le magnifique", "The magnificent");
    public static readonly TextKey ThreeWins = new("game.threeWins", "3 victoires", "3 wins");
    public static readonly TextKey SupremeMaster = new("game.supremeMaster", "Le maître suprême", "The supreme master");
    public static readonly TextKey FiveWins = new("game.fiveWins", "5 victoires", "5 wins");
    public static readonly TextKey LoseAHunt = new("game.loseAHunt", "Perdre une chasse", "Lose a hunt");
    public static readonly TextKey ILikeThisGame = new("game.iLikeThisGame", "J'aime ce jeu", "I like this game");
    public static readonly TextKey TenMinutes = new("game.tenMinutes", "10 minutes de jeu", "10 minutes of play");
    public static readonly TextKey BestRabbitGame = new("game.bestRabbitGame", "Le meilleur jeu de lapins", "The best rabbit game");
    public static readonly TextKey TwentyMinutes = new("game.twentyMinutes", "20 minutes de jeu", "20 minutes of play");
    public static readonly TextKey OnThePodium = new("game.onThePodium", "Sur le podium", "On the podium");
    /// <summary>
    /// An achievement's condition, unlike ContestTexts.TopThree, which congratulates the player
    /// after a competition game.
    /// </summary>
    public static readonly TextKey TopThree = new("game.topThree", "Finir dans les 3 premiers d'un concours", "Finish in the top 3 of a competition");
    public static readonly TextKey IKnewIt = new("game.iKnewIt", "Je le savais", "I knew it");
    public static readonly TextKey BuyASkin = new("game.buyASkin", "Acheter un skin", "Buy a skin");

    // Skins.
    public static readonly TextKey ClassicRabbit = new("game.classicRabbit", "Lapin classique", "Classic rabbit");
    /// <summary>
    /// The names here run in the same order as EconomyTexts.SkinDescriptions, counting from 0: this
    /// one is number 1, described there as "Stripes that take your colour." Keep both in step when
    /// adding a skin.
    /// </summary>
    public static readonly TextKey StripedRabbit = new("game.stripedRabbit", "Lapin rayé", "Striped rabbit");
    public static readonly TextKey DottedRabbit = new("game.dottedRabbit", "Lapin à pois", "Polka-dot rabbit");
    public static readonly TextKey RainbowRabbit = new("game.rainbowRabbit", "Lapin arc-en-ciel", "Rainbow rabbit");
    /// <summary>
    /// Number 4 in that order. Gold, silver and bronze are numbers 4, 5 and 6, whose descriptions
    /// present them as the prizes for first, second and third place in the competition.
    /// </summary>
    public static readonly TextKey GoldRabbit = new("game.goldRabbit", "Lapin d'or", "Gold rabbit");
    public static readonly TextKey SilverRabbit = new("game.silverRabbit", "Lapin d'argent", "Silver rabbit");
    public static readonly TextKey BronzeRabbit = new("game.bronzeRabbit", "Lapin de bronze", "Bronze rabbit");
    /// <summary>
    /// Number 7, described as hidden in the advent calendar.
    /// </summary>
    public static readonly TextKey SnowRabbit = new("game.snowRabbit", "Lapin des neiges", "Snow rabbit");
    public static readonly TextKey PirateRabbit = new("game.pirateRabbit", "Lapin pirate", "Pirate rabbit");
    public static readonly TextKey NinjaRabbit = new("game.ninjaRabbit", "Lapin ninja", "Ninja rabbit");
    public static readonly TextKey GhostRabbit = new("game.ghostRabbit", "Lapin fantôme", "Ghost rabbit");
    public static readonly TextKey GalaxyRabbit = new("game.galaxyRabbit", "Lapin galaxie", "Galaxy rabbit");
    /// <summary>
    /// Number 12. Its price is worded in EconomyTexts.KingItem, which repeats the rabbit's name, so
    /// renaming it touches both.
    /// </summary>
    public static readonly TextKey KingRabbit = new("game.kingRabbit", "Lapin roi", "King rabbit");
    public static readonly TextKey LavaRabbit = new("game.lavaRabbit", "Lapin de lave", "Lava rabbit");
    public static readonly TextKey PumpkinRabbit = new("game.pumpkinRabbit", "Lapin citrouille", "Pumpkin rabbit");
    /// <summary>
    /// The sixteenth name, which would be number 15, while SkinDescriptions stops at 14. It has no
    /// description there, so its place in this block must not be used as an index into that list.
    /// </summary>
    public static readonly TextKey SecretRabbit = new("game.secretRabbit", "Lapin secret", "Secret rabbit");

    // Maps.
    public static readonly TextKey Meadow = new("game.meadow", "Prairie", "Meadow");
    public static readonly TextKey Forest = new("game.forest", "Forêt", "Forest");
    /// <summary>
    /// A new map's key goes here, above All. Static initializers run from top to bottom, so a key
    /// declared after All would still be unset when the list is filled.
    /// </summary>
    public static readonly TextKey Village = new("game.village", "Village", "Village");

    /// <summary>The whole table, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(GameTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
