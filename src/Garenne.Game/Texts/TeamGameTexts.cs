/*
 * Team names, counters and announcements for the event world's team games. The ids start with
 * "eventworld." and share one table with EventWorldTexts, so an id used in both classes makes
 * TextTable's constructor throw. All reads the keys by reflection and has to stay below them.
 */
namespace Garenne.Game.Texts;

/// <summary>The event world's team, ball and race games: team names, counters, announcements.</summary>
public static class TeamGameTexts
{
    /// <summary>
    /// Lower case and plural, ready to be placed inside another text such as TeamAlive.
    /// </summary>
    public static readonly TextKey Wolves = new("eventworld.wolves", "loups", "wolves");
    public static readonly TextKey Rabbits = new("eventworld.rabbits", "lapins", "rabbits");
    /// <summary>
    /// Only the punctuation differs, as French puts a space before the colon: "loups" and 3 give
    /// "loups : 3", "wolves" and 3 give "wolves: 3".
    /// </summary>
    public static readonly TextKey TeamAlive = new("eventworld.teamAlive", "{0} : {1}", "{0}: {1}");
    public static readonly TextKey RabbitCount = new("eventworld.rabbitCount", "En vie : {0}", "Alive: {0}");
    public static readonly TextKey BluesScored = new("eventworld.bluesScored", "Les bleus ont gagné!", "The blues scored!");
    public static readonly TextKey RedsScored = new("eventworld.redsScored", "Les rouges ont gagné!", "The reds scored!");
    public static readonly TextKey SwitchCamp = new("eventworld.switchCamp", "Changer de camp", "Switch sides");
    public static readonly TextKey YouAreWolf = new("eventworld.youAreWolf", "Vous êtes un loup : attrapez les lapins !", "You are a wolf: catch the rabbits!");
    public static readonly TextKey YouAreRabbit = new("eventworld.youAreRabbit", "Vous êtes un lapin : fuyez les loups !", "You are a rabbit: run from the wolves!");

    /// <summary>The whole list, in the order above.</summary>
    public static readonly IReadOnlyList<TextKey> All = typeof(TeamGameTexts).GetFields()
        .Where(f => f.FieldType == typeof(TextKey)).Select(f => (TextKey)f.GetValue(null)!).ToList();
}
