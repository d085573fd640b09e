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
    public static readonly TextKey LanguageName = new("Français", "English");
    public static readonly TextKey Version = new("V{0} - {1}", "V{0} - {1}");

    // Settings panel.
    public static readonly TextKey Volume = new("Volume", "Volume");
    public static readonly TextKey Music = new("Musique", "Music");
    public static readonly TextKey Vibrations = new("Vibrations", "Vibrations");
    public static readonly TextKey Language = new("Langue", "Language");
    public static readonly TextKey VSyncOn = new("V-Sync activé", "V-Sync on");
    public static readonly TextKey VSyncOff = new("V-Sync désactivé", "V-Sync off");

    // Rabbit editor and skin shop.
    public static readonly TextKey Pseudo = new("Pseudo", "Nickname");
    public static readonly TextKey YourPseudo = new("Ton pseudo", "Your nickname");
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
    public static readonly TextKey NoAchievementYet = new("Aucun succès pour l'instant : trouve ton premier oeuf !", "No achievement yet: find your first egg!");
    public static readonly TextKey Rank = new("Rang", "Rank");
    public static readonly TextKey Player = new("Joueur", "Player");
    public static readonly TextKey Score = new("Score", "Score");
    public static readonly TextKey NoScoreYet = new("Personne n'a encore de score.", "Nobody has a score yet.");
    public static readonly TextKey NoScoreHint = new("Gagne une chasse pour ouvrir le classement !", "Win a hunt to open the leaderboard!");
    public static readonly TextKey LeaderboardOffline = new("Classement en ligne indisponible.", "Online leaderboard unavailable.");
    public static readonly TextKey YourBestScore = new("Ton meilleur score : {0}", "Your best score: {0}");

    // Launch.
    public static readonly TextKey Tagline = new("La grande chasse aux oeufs", "The great egg hunt");
    public static readonly TextKey ConnectingToServer = new("Connexion au serveur...", "Connecting to the server...");
    public static readonly TextKey Alert = new("Alerte !", "Warning!");
    public static readonly TextKey OhNo = new("Oh non !", "Oh no!");
    public static readonly TextKey LaunchError = new("Une erreur est survenue lors du lancement de l'application : {0}", "Something went wrong while starting the game: {0}");
    public static readonly TextKey NoInternet = new("Tu ne sembles pas être connecté à internet", "You don't seem to be connected to the internet");
    public static readonly TextKey MyAge = new("Mon âge", "My age");
    public static readonly TextKey YourAge = new("Ton âge", "Your age");
    public static readonly TextKey HowOld = new("Quel âge as-tu ?", "How old are you?");
    public static readonly TextKey Reload = new("Recharger", "Reload");
    public static readonly TextKey OpenGame = new("Ouvrir le jeu", "Open the game");
    public static readonly TextKey LoadingRabbits = new("Chargement des lapins", "Loading the rabbits");
    public static readonly TextKey LoadingEggs = new("Chargement des oeufs", "Loading the eggs");
    public static readonly TextKey LoadingGoldenEgg = new("Chargement de l'oeuf d'or", "Loading the golden egg");
    public static readonly TextKey LoadingBread = new("Chargement des pains", "Loading the bread");
    public static readonly TextKey LoadingWhiteFlowers = new("Chargement des fleurs blanches", "Loading the white flowers");
    public static readonly TextKey LoadingRedFlowers = new("Chargement des fleurs rouges", "Loading the red flowers");
    public static readonly TextKey LoadingRewards = new("Chargement des récompenses", "Loading the rewards");

    // Transport errors as the player reads them; the English originals stay what the code compares.
    public static readonly TextKey ServerUnreachable = new("Impossible de joindre le serveur", "Cannot reach the server");
    public static readonly TextKey ServerNotFound = new("Serveur introuvable : vérifie ta connexion à internet", "Server not found: check your internet connection");
    public static readonly TextKey ServerTooSlow = new("Le serveur met trop de temps à répondre", "The server takes too long to answer");
    public static readonly TextKey ServerStatus = new("Le serveur a répondu par une erreur ({0})", "The server answered with an error ({0})");
    public static readonly TextKey ReplyTooLarge = new("La réponse du serveur est trop grande", "The server's answer is too large");
    public static readonly TextKey RequestFailed = new("La requête a échoué : {0}", "The request failed: {0}");

    // Solo hunt.
    public static readonly TextKey Replay = new("Rejouer", "Play again");
    public static readonly TextKey Menu = new("Menu", "Menu");
    public static readonly TextKey LetsGo = new("C'est parti !", "Let's go!");
    public static readonly TextKey Go = new("GO !!!", "GO!!!");
    public static readonly TextKey EggsOf = new("{0} oeufs sur {1}", "{0} eggs of {1}");
    public static readonly TextKey AllEggsFound = new("Tous les oeufs sont trouvés !", "All the eggs are found!");
    public static readonly TextKey YouFinished = new("Vous avez terminé !", "You finished!");
    public static readonly TextKey FinishedIn = new("Bravo ! Vous avez terminé en {0} secondes !", "Well done! You finished in {0} seconds!");
    public static readonly TextKey WinCount = new("Vous avez gagné : {0} victoire(s).", "You have won: {0} time(s).");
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

    // Achievements: title, then how to get it.
    public static readonly TextKey HelloAchievement = new("Bonjour !", "Hello!");
    public static readonly TextKey ColourfulRabbit = new("Le lapin coloré", "The colourful rabbit");
    public static readonly TextKey DressAgain = new("Revenir habiller son lapin", "Come back to dress your rabbit");
    public static readonly TextKey ImBlue = new("Je suis bleu", "I'm blue");
    public static readonly TextKey AllBlueRabbit = new("Un lapin tout bleu", "An all-blue rabbit");
    public static readonly TextKey PiratePseudo = new("Pseudo de pirate", "Pirate nickname");
    public static readonly TextKey CalledPseudo = new("S'appeler « Pseudo »", "Be called « Pseudo »");
    public static readonly TextKey FindAnEgg = new("Trouver un oeuf", "Find an egg");
    public static readonly TextKey ILikeEggs = new("J'aime les oeufs", "I like eggs");
    public static readonly TextKey FiftyEggs = new("50 oeufs trouvés", "50 eggs found");
    public static readonly TextKey EggsEveryMeal = new("Des oeufs à chaque repas", "Eggs at every meal");
    public static readonly TextKey HundredEggs = new("100 oeufs trouvés", "100 eggs found");
    public static readonly TextKey WeirdEggs = new("Ces oeufs sont bizarres", "These eggs are weird");
    public static readonly TextKey FindASkinEgg = new("Trouver un oeuf de skin", "Find a skin egg");
    public static readonly TextKey FindAGoldenEgg = new("Trouver un oeuf en or", "Find a golden egg");
    public static readonly TextKey EatBread = new("Manger du pain", "Eat some bread");
    public static readonly TextKey WinAHunt = new("Gagner une chasse", "Win a hunt");
    public static readonly TextKey TheMagnificent = new("Le magnifique", "The magnificent");
    public static readonly TextKey ThreeWins = new("3 victoires", "3 wins");
    public static readonly TextKey SupremeMaster = new("Le maître suprême", "The supreme master");
    public static readonly TextKey FiveWins = new("5 victoires", "5 wins");
    public static readonly TextKey LoseAHunt = new("Perdre une chasse", "Lose a hunt");
    public static readonly TextKey ILikeThisGame = new("J'aime ce jeu", "I like this game");
    public static readonly TextKey TenMinutes = new("10 minutes de jeu", "10 minutes of play");
    public static readonly TextKey BestRabbitGame = new("Le meilleur jeu de lapins", "The best rabbit game");
    public static readonly TextKey TwentyMinutes = new("20 minutes de jeu", "20 minutes of play");
    public static readonly TextKey OnThePodium = new("Sur le podium", "On the podium");
    public static readonly TextKey TopThree = new("Finir dans les 3 premiers d'un concours", "Finish in the top 3 of a competition");
    public static readonly TextKey IKnewIt = new("Je le savais", "I knew it");
    public static readonly TextKey BuyASkin = new("Acheter un skin", "Buy a skin");

    // Skins.
    public static readonly TextKey ClassicRabbit = new("Lapin classique", "Classic rabbit");
    public static readonly TextKey StripedRabbit = new("Lapin rayé", "Striped rabbit");
    public static readonly TextKey DottedRabbit = new("Lapin à pois", "Polka-dot rabbit");
    public static readonly TextKey RainbowRabbit = new("Lapin arc-en-ciel", "Rainbow rabbit");
    public static readonly TextKey GoldRabbit = new("Lapin d'or", "Gold rabbit");
    public static readonly TextKey SilverRabbit = new("Lapin d'argent", "Silver rabbit");
    public static readonly TextKey BronzeRabbit = new("Lapin de bronze", "Bronze rabbit");
    public static readonly TextKey SnowRabbit = new("Lapin des neiges", "Snow rabbit");
    public static readonly TextKey PirateRabbit = new("Lapin pirate", "Pirate rabbit");
    public static readonly TextKey NinjaRabbit = new("Lapin ninja", "Ninja rabbit");
    public static readonly TextKey GhostRabbit = new("Lapin fantôme", "Ghost rabbit");
    public static readonly TextKey GalaxyRabbit = new("Lapin galaxie", "Galaxy rabbit");
    public static readonly TextKey KingRabbit = new("Lapin roi", "King rabbit");
    public static readonly TextKey LavaRabbit = new("Lapin de lave", "Lava rabbit");
    public static readonly TextKey PumpkinRabbit = new("Lapin citrouille", "Pumpkin rabbit");
    public static readonly TextKey SecretRabbit = new("Lapin secret", "Secret rabbit");

    // Maps.
    public static readonly TextKey Meadow = new("Prairie", "Meadow");
    public static readonly TextKey Forest = new("Forêt", "Forest");
    public static readonly TextKey Village = new("Village", "Village");

    /// <summary>The whole table, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(GameTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
