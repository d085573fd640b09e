/*
 * Parses decimal integers from request text alike under every server culture, giving false for
 * null, malformed or overflowing text instead of throwing.
 */
using System.Globalization;

namespace Garenne.Web.Http;

static class Ids
{
    /// <summary>A positive 32-bit decimal number as the game sends it.</summary>
    public static bool TryParse(string? text, out int id) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out id) && id > 0;

    /// <summary>
    /// Takes a sign, unlike TryParse, and leaves the range to the caller: "-5" gives true and -5.
    /// </summary>
    public static bool TryParseScore(string? text, out int score) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out score);
}
