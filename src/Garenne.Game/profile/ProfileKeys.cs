/*
 * Holds the strings that profile values are stored under, and gives each fixed key its value type
 * and cloud flag in Table. The strings are the stored names themselves, so changing one leaves
 * values saved under the old spelling out of its reach. A new fixed key needs a constant and a
 * Table row, and the rows follow the order of the constants. Skin builds the numbered keys
 * instead: Skin(3) gives "skin3".
 */
namespace Garenne.Game.Profile;

/// <summary>The profile keys, spelled as stored.</summary>
public static class ProfileKeys
{
    public const string pseudo = "pseudo";
    /// <summary>
    /// This key and the next two hold floats, despite the "Type" in their names, and all three
    /// carry the cloud flag.
    /// </summary>
    public const string rougeType = "rougeType";
    public const string vertType = "vertType";
    public const string bleuType = "bleuType";
    public const string volume = "volume";
    /// <summary>
    /// Not flagged for the cloud, unlike volume just above.
    /// </summary>
    public const string musicVolume = "musicVolume";
    /// <summary>
    /// The keys from here to SkinNow are all ints with the cloud flag on.
    /// </summary>
    public const string vsync = "vsync";
    public const string age = "age";
    public const string oeufLapin = "oeufLapin";
    public const string oeufLapinGold = "oeufLapinGold";
    public const string pain = "pain";
    public const string skinnedEggs = "skinnedEggs";
    public const string reusite = "reusite";
    public const string perdre = "perdre";
    public const string tempdejeu = "tempdejeu";
    public const string SkinNow = "SkinNow";
    /// <summary>
    /// Declared as a string, so it must not be read as an int; with pseudo, it is one of the two
    /// string keys flagged for the cloud.
    /// </summary>
    public const string idAccount = "idAccount";
    public const string NewsID = "NewsID";
    /// <summary>
    /// Its cloud flag is off while that of NewsID is on, so the two can differ in where their
    /// values travel.
    /// </summary>
    public const string LastNews = "LastNews";
    public const string disableShaker = "disableShaker";
    /// <summary>
    /// From here to Winner no key carries the cloud flag. EventChristmas, competition1 and Winner
    /// are strings, the others ints.
    /// </summary>
    public const string theme = "theme";
    public const string Language = "Language";
    public const string tickets0 = "tickets0";
    public const string EventChristmas = "EventChristmas";
    public const string competition1 = "competition1";
    public const string Victoire = "Victoire";
    public const string Winner = "Winner";

    /// <summary>
    /// Every fixed key with its type and cloud flag, in the order of the key table. The per-skin keys
    /// ("skin" + N, int, cloud for N below the skin count) and shop counters named by items are not listed.
    /// </summary>
    public static readonly IReadOnlyList<ProfileKeyInfo> Table =
    [
        new(pseudo, ProfileValueType.String, true),
        new(rougeType, ProfileValueType.Float, true),
        new(vertType, ProfileValueType.Float, true),
        new(bleuType, ProfileValueType.Float, true),
        new(volume, ProfileValueType.Float, true),
        new(musicVolume, ProfileValueType.Float, false),
        new(vsync, ProfileValueType.Int, true),
        new(age, ProfileValueType.Int, true),
        new(oeufLapin, ProfileValueType.Int, true),
        new(oeufLapinGold, ProfileValueType.Int, true),
        new(pain, ProfileValueType.Int, true),
        new(skinnedEggs, ProfileValueType.Int, true),
        new(reusite, ProfileValueType.Int, true),
        new(perdre, ProfileValueType.Int, true),
        new(tempdejeu, ProfileValueType.Int, true),
        new(SkinNow, ProfileValueType.Int, true),
        new(idAccount, ProfileValueType.String, true),
        new(NewsID, ProfileValueType.Int, true),
        new(LastNews, ProfileValueType.Int, false),
        new(disableShaker, ProfileValueType.Int, true),
        new(theme, ProfileValueType.Int, false),
        new(Language, ProfileValueType.Int, false),
        new(tickets0, ProfileValueType.Int, false),
        new(EventChristmas, ProfileValueType.String, false),
        new(competition1, ProfileValueType.String, false),
        new(Victoire, ProfileValueType.Int, false),
        new(Winner, ProfileValueType.String, false),
    ];

    /// <summary>The state key of skin number <paramref name="n"/>: "skin" then the number in decimal.</summary>
    public static string Skin(int n) => "skin" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
