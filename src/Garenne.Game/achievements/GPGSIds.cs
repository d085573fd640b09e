/*
 * Holds the string ids of the achievements and the leaderboard, and a table that pairs each
 * achievement id with its French title and hint. The strings equal those in GamesServiceIds, so an
 * id from either class stands for the same line in the client's saved file and the same value sent
 * to the web service. Changing a string here alone would split the two, and unlocks already saved
 * under the old string would no longer match.
 */
namespace Garenne.Game.Achievements;

/// <summary>The games service's identifiers for this game's achievements and leaderboard.</summary>
public static class GPGSIds
{
    public const string achievement_hello = "achievement_hello";
    /// <summary>
    /// Top three of a contest, going by its hint in Achievements.
    /// </summary>
    public const string achievement_on_the_podium = "achievement_on_the_podium";
    /// <summary>
    /// The spelling "hcker" is part of the id, so correcting it would name a different achievement.
    /// </summary>
    public const string achievement_hcker_pseudo = "achievement_hcker_pseudo";
    public const string achievement_the_colorful_bunny = "achievement_the_colorful_bunny";
    public const string achievement_ah_bread = "achievement_ah_bread";
    public const string achievement_oh_damn_it = "achievement_oh_damn_it";
    /// <summary>
    /// Ten minutes of play by its hint; achievement_this_game_is_the_best_rabbit_game_ever takes
    /// twenty.
    /// </summary>
    public const string achievement_i_like_this_game = "achievement_i_like_this_game";
    /// <summary>
    /// Five wins by its hint, two more than achievement_the_magnificent.
    /// </summary>
    public const string achievement_the_supreme_master = "achievement_the_supreme_master";
    /// <summary>
    /// Earned, by its hint, for buying a skin.
    /// </summary>
    public const string achievement_i_knew_it = "achievement_i_knew_it";
    /// <summary>
    /// Fifty eggs by its hint; achievement_i_eat_eggs_all_the_time takes 100.
    /// </summary>
    public const string achievement_i_like_eggs = "achievement_i_like_eggs";
    public const string achievement_im_blue = "achievement_im_blue";
    public const string achievement_gold = "achievement_gold";
    public const string achievement_the_magnificent = "achievement_the_magnificent";
    public const string achievement_oh_an_egg = "achievement_oh_an_egg";
    /// <summary>
    /// A leaderboard id, not an achievement, so it has no row in the Achievements table.
    /// </summary>
    public const string leaderboard_meilleurs_scores = "leaderboard_meilleurs_scores";
    public const string achievement_wow = "achievement_wow";
    public const string achievement_i_eat_eggs_all_the_time = "achievement_i_eat_eggs_all_the_time";
    public const string achievement_these_eggs_are_weird = "achievement_these_eggs_are_weird";
    public const string achievement_this_game_is_the_best_rabbit_game_ever = "achievement_this_game_is_the_best_rabbit_game_ever";

    /// <summary>Every achievement with the title and hint the in-game screen shows.</summary>
    public static readonly IReadOnlyList<(string Id, string Title, string Hint)> Achievements =
    [
        (achievement_hello, "Bonjour !", "Ouvrir le jeu"),
        (achievement_the_colorful_bunny, "Le lapin coloré", "Revenir habiller son lapin"),
        (achievement_im_blue, "Je suis bleu", "Un lapin tout bleu"),
        (achievement_hcker_pseudo, "Pseudo de pirate", "S'appeler « Pseudo »"),
        (achievement_oh_an_egg, "Oh, un oeuf !", "Trouver un oeuf"),
        (achievement_i_like_eggs, "J'aime les oeufs", "50 oeufs trouvés"),
        (achievement_i_eat_eggs_all_the_time, "Des oeufs à chaque repas", "100 oeufs trouvés"),
        (achievement_these_eggs_are_weird, "Ces oeufs sont bizarres", "Trouver un oeuf de skin"),
        (achievement_gold, "De l'or !", "Trouver un oeuf en or"),
        (achievement_ah_bread, "Ah, du pain !", "Manger du pain"),
        (achievement_wow, "Waouh !", "Gagner une chasse"),
        (achievement_the_magnificent, "Le magnifique", "3 victoires"),
        (achievement_the_supreme_master, "Le maître suprême", "5 victoires"),
        (achievement_oh_damn_it, "Oh zut !", "Perdre une chasse"),
        (achievement_i_like_this_game, "J'aime ce jeu", "10 minutes de jeu"),
        (achievement_this_game_is_the_best_rabbit_game_ever, "Le meilleur jeu de lapins", "20 minutes de jeu"),
        (achievement_on_the_podium, "Sur le podium", "Finir dans les 3 premiers d'un concours"),
        (achievement_i_knew_it, "Je le savais", "Acheter un skin"),
    ];
}
