namespace Garenne.Game.Profile;

/// <summary>The profile keys, spelled as stored.</summary>
public static class ProfileKeys
{
    public const string Nickname = "pseudo";
    public const string FurRed = "rougeType";
    public const string FurGreen = "vertType";
    public const string FurBlue = "bleuType";
    public const string Volume = "volume";
    public const string MusicVolume = "musicVolume";
    public const string VSyncOff = "vsync";
    public const string Age = "age";
    public const string EggsFound = "oeufLapin";
    public const string GoldenEggsFound = "oeufLapinGold";
    public const string BreadsEaten = "pain";
    public const string SkinEggsFound = "skinnedEggs";
    public const string Wins = "reusite";
    public const string Losses = "perdre";
    public const string PlayTime = "tempdejeu";
    public const string CurrentSkin = "SkinNow";
    public const string AccountId = "idAccount";
    public const string NewsId = "NewsID";
    public const string LastNews = "LastNews";
    public const string VibrationOff = "disableShaker";
    public const string Theme = "theme";
    public const string Language = "Language";
    public const string Tickets = "tickets0";
    public const string EventChristmas = "EventChristmas";
    public const string EventChristmasYear = "EventChristmasYear";
    public const string Competition = "competition1";
    public const string Victories = "Victoire";
    public const string Winner = "Winner";
    /// <summary>1 keeps bots out of the player's rooms (the settings' "Robots dans les parties" off).</summary>
    public const string BotsOff = "robotsOff";

    /// <summary>
    /// Every fixed key with its type and cloud flag, in the order of the key table. The per-skin keys
    /// ("skin" + N, int, cloud for N below the skin count) and shop counters named by items are not listed.
    /// </summary>
    public static readonly IReadOnlyList<ProfileKeyInfo> Table =
    [
        new(Nickname, ProfileValueType.String, true),
        new(FurRed, ProfileValueType.Float, true),
        new(FurGreen, ProfileValueType.Float, true),
        new(FurBlue, ProfileValueType.Float, true),
        new(Volume, ProfileValueType.Float, true),
        new(MusicVolume, ProfileValueType.Float, false),
        new(VSyncOff, ProfileValueType.Int, true),
        new(Age, ProfileValueType.Int, true),
        new(EggsFound, ProfileValueType.Int, true),
        new(GoldenEggsFound, ProfileValueType.Int, true),
        new(BreadsEaten, ProfileValueType.Int, true),
        new(SkinEggsFound, ProfileValueType.Int, true),
        new(Wins, ProfileValueType.Int, true),
        new(Losses, ProfileValueType.Int, true),
        new(PlayTime, ProfileValueType.Int, true),
        new(CurrentSkin, ProfileValueType.Int, true),
        new(AccountId, ProfileValueType.String, true),
        new(NewsId, ProfileValueType.Int, true),
        new(LastNews, ProfileValueType.Int, false),
        new(VibrationOff, ProfileValueType.Int, true),
        new(Theme, ProfileValueType.Int, false),
        new(Language, ProfileValueType.Int, false),
        new(Tickets, ProfileValueType.Int, false),
        new(EventChristmas, ProfileValueType.String, false),
        new(EventChristmasYear, ProfileValueType.Int, false),
        new(Competition, ProfileValueType.String, false),
        new(Victories, ProfileValueType.Int, false),
        new(Winner, ProfileValueType.String, false),
        new(BotsOff, ProfileValueType.Int, false),
    ];

    /// <summary>The state key of skin number <paramref name="n"/>: "skin" then the number in decimal.</summary>
    public static string Skin(int n) => "skin" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
