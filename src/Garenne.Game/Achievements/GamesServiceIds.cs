/*
 * Holds the string keys under which achievements and scores are reported, and the ordered table
 * that pairs each achievement key with its title and hint. Callers pass a key through
 * AchievementsFacade or GamesReporter to the games-service client, which uses it unchanged.
 */
using Garenne.Game.Texts;

namespace Garenne.Game.Achievements;

/// <summary>The games service's identifiers for this game's achievements and leaderboard.</summary>
public static class GamesServiceIds
{
    /// <summary>
    /// GamesServiceClient writes each unlocked id as a line of its profile file and compares ids
    /// ordinally, so changing a value here leaves unlocks already saved under the old one
    /// unmatched. An id must not start with "score=", which the client reads back as the best
    /// score.
    /// </summary>
    public const string Hello = "achievement_hello";
    public const string OnThePodium = "achievement_on_the_podium";
    /// <summary>
    /// The spelling of the value is part of the key; RabbitEditorAchievements sends it when the
    /// nickname field reads exactly "Pseudo".
    /// </summary>
    public const string HackerNickname = "achievement_hcker_pseudo";
    public const string ColorfulBunny = "achievement_the_colorful_bunny";
    public const string AhBread = "achievement_ah_bread";
    public const string OhDamnIt = "achievement_oh_damn_it";
    /// <summary>
    /// Sent by UnlockTenMinutes; the twenty-minute hint belongs to BestRabbitGameEver.
    /// </summary>
    public const string ILikeThisGame = "achievement_i_like_this_game";
    public const string SupremeMaster = "achievement_the_supreme_master";
    public const string IKnewIt = "achievement_i_knew_it";
    public const string ILikeEggs = "achievement_i_like_eggs";
    public const string ImBlue = "achievement_im_blue";
    public const string Gold = "achievement_gold";
    public const string Magnificent = "achievement_the_magnificent";
    public const string OhAnEgg = "achievement_oh_an_egg";
    /// <summary>
    /// The one key here that is not an achievement, so the table below leaves it out. Scores are
    /// posted under it and LeaderboardLoader asks for the top list with it, so both must use the
    /// same value. It goes into the query string unescaped and must keep to URL-safe characters.
    /// </summary>
    public const string BestScoresLeaderboard = "leaderboard_meilleurs_scores";
    public const string Wow = "achievement_wow";
    public const string IEatEggsAllTheTime = "achievement_i_eat_eggs_all_the_time";
    public const string TheseEggsAreWeird = "achievement_these_eggs_are_weird";
    public const string BestRabbitGameEver = "achievement_this_game_is_the_best_rabbit_game_ever";

    /// <summary>Every achievement with the title and hint the in-game screen shows.</summary>
    public static readonly IReadOnlyList<(string Id, TextKey Title, TextKey Hint)> Achievements =
    [
        (Hello, GameTexts.HelloAchievement, GameTexts.OpenGame),
        (ColorfulBunny, GameTexts.ColourfulRabbit, GameTexts.DressAgain),
        (ImBlue, GameTexts.ImBlue, GameTexts.AllBlueRabbit),
        (HackerNickname, GameTexts.PiratePseudo, GameTexts.CalledPseudo),
        (OhAnEgg, GameTexts.OhAnEgg, GameTexts.FindAnEgg),
        (ILikeEggs, GameTexts.ILikeEggs, GameTexts.FiftyEggs),
        (IEatEggsAllTheTime, GameTexts.EggsEveryMeal, GameTexts.HundredEggs),
        (TheseEggsAreWeird, GameTexts.WeirdEggs, GameTexts.FindASkinEgg),
        (Gold, GameTexts.Gold, GameTexts.FindAGoldenEgg),
        (AhBread, GameTexts.SomeBread, GameTexts.EatBread),
        (Wow, GameTexts.Wow, GameTexts.WinAHunt),
        (Magnificent, GameTexts.TheMagnificent, GameTexts.ThreeWins),
        (SupremeMaster, GameTexts.SupremeMaster, GameTexts.FiveWins),
        (OhDamnIt, GameTexts.OhDrat, GameTexts.LoseAHunt),
        (ILikeThisGame, GameTexts.ILikeThisGame, GameTexts.TenMinutes),
        (BestRabbitGameEver, GameTexts.BestRabbitGame, GameTexts.TwentyMinutes),
        (OnThePodium, GameTexts.OnThePodium, GameTexts.TopThree),
        (IKnewIt, GameTexts.IKnewIt, GameTexts.BuyASkin),
    ];
}
