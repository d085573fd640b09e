namespace Garenne.Game.Achievements;

/// <summary>The games service's identifiers for this game's achievements and leaderboard.</summary>
public static class GamesServiceIds
{
    public const string Hello = "achievement_hello";
    public const string OnThePodium = "achievement_on_the_podium";
    public const string HackerNickname = "achievement_hcker_pseudo";
    public const string ColorfulBunny = "achievement_the_colorful_bunny";
    public const string AhBread = "achievement_ah_bread";
    public const string OhDamnIt = "achievement_oh_damn_it";
    public const string ILikeThisGame = "achievement_i_like_this_game";
    public const string SupremeMaster = "achievement_the_supreme_master";
    public const string IKnewIt = "achievement_i_knew_it";
    public const string ILikeEggs = "achievement_i_like_eggs";
    public const string ImBlue = "achievement_im_blue";
    public const string Gold = "achievement_gold";
    public const string Magnificent = "achievement_the_magnificent";
    public const string OhAnEgg = "achievement_oh_an_egg";
    public const string BestScoresLeaderboard = "leaderboard_meilleurs_scores";
    public const string Wow = "achievement_wow";
    public const string IEatEggsAllTheTime = "achievement_i_eat_eggs_all_the_time";
    public const string TheseEggsAreWeird = "achievement_these_eggs_are_weird";
    public const string BestRabbitGameEver = "achievement_this_game_is_the_best_rabbit_game_ever";

    /// <summary>Every achievement with the title and hint the in-game screen shows.</summary>
    public static readonly IReadOnlyList<(string Id, string Title, string Hint)> Achievements =
    [
        (Hello, "Bonjour !", "Ouvrir le jeu"),
        (ColorfulBunny, "Le lapin coloré", "Revenir habiller son lapin"),
        (ImBlue, "Je suis bleu", "Un lapin tout bleu"),
        (HackerNickname, "Pseudo de pirate", "S'appeler « Pseudo »"),
        (OhAnEgg, "Oh, un oeuf !", "Trouver un oeuf"),
        (ILikeEggs, "J'aime les oeufs", "50 oeufs trouvés"),
        (IEatEggsAllTheTime, "Des oeufs à chaque repas", "100 oeufs trouvés"),
        (TheseEggsAreWeird, "Ces oeufs sont bizarres", "Trouver un oeuf de skin"),
        (Gold, "De l'or !", "Trouver un oeuf en or"),
        (AhBread, "Ah, du pain !", "Manger du pain"),
        (Wow, "Waouh !", "Gagner une chasse"),
        (Magnificent, "Le magnifique", "3 victoires"),
        (SupremeMaster, "Le maître suprême", "5 victoires"),
        (OhDamnIt, "Oh zut !", "Perdre une chasse"),
        (ILikeThisGame, "J'aime ce jeu", "10 minutes de jeu"),
        (BestRabbitGameEver, "Le meilleur jeu de lapins", "20 minutes de jeu"),
        (OnThePodium, "Sur le podium", "Finir dans les 3 premiers d'un concours"),
        (IKnewIt, "Je le savais", "Acheter un skin"),
    ];
}
