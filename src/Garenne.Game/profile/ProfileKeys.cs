namespace Garenne.Game.Profile;

/// <summary>The profile keys, spelled as stored.</summary>
public static class ProfileKeys
{
    public const string pseudo = "pseudo";
    public const string rougeType = "rougeType";
    public const string vertType = "vertType";
    public const string bleuType = "bleuType";
    public const string volume = "volume";
    public const string musicVolume = "musicVolume";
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
    public const string idAccount = "idAccount";
    public const string NewsID = "NewsID";
    public const string LastNews = "LastNews";
    public const string disableShaker = "disableShaker";
    public const string theme = "theme";
    public const string Language = "Language";
    public const string tickets0 = "tickets0";
    public const string EventChristmas = "EventChristmas";
    public const string competition1 = "competition1";
    public const string Victoire = "Victoire";
    public const string Winner = "Winner";

    /// <summary>The state key of skin number <paramref name="n"/>: "skin" then the number in decimal.</summary>
    public static string Skin(int n) => "skin" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
