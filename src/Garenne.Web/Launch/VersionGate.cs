namespace Garenne.Web.Launch;

/// <summary>
/// Compares dotted versions part by part, numbers as numbers, so that 1.10 comes after 1.9. A version
/// that is not dotted numbers ("abc", "1.2-beta") cannot be placed, so a gate in force refuses it.
/// </summary>
public static class VersionGate
{
    public const string MinimumVersionKey = "min_version";
    public const string MessageKey = "version_message";

    public static bool IsAllowed(string version, string minimum)
    {
        if (string.IsNullOrWhiteSpace(minimum))
            return true;
        var v = version.Trim();
        // Minimums are checked when set; one stored before that ("1.2-beta") counts by its leading numbers.
        var m = LeadingNumbers(minimum.Trim());
        return IsDottedNumbers(v) && m.Length > 0 && Compare(v, m) >= 0;
    }

    static string LeadingNumbers(string text)
    {
        var end = 0;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || (text[end] == '.' && end + 1 < text.Length && char.IsAsciiDigit(text[end + 1]) && end > 0)))
            end++;
        return text[..end];
    }

    /// <summary>ASCII digits in one or more parts separated by single dots.</summary>
    public static bool IsDottedNumbers(string text)
    {
        if (text.Length == 0 || text[0] == '.' || text[^1] == '.')
            return false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '.' ? text[i - 1] == '.' : !char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }

    /// <summary>Orders two dotted-number versions; missing parts count as 0 (1.2 equals 1.2.0).</summary>
    public static int Compare(string a, string b)
    {
        var pa = a.Split('.');
        var pb = b.Split('.');
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var c = CompareNumbers(i < pa.Length ? pa[i] : "0", i < pb.Length ? pb[i] : "0");
            if (c != 0)
                return c;
        }
        return 0;
    }

    // Digit strings of any length, compared without parsing so that no part overflows.
    static int CompareNumbers(string x, string y)
    {
        x = x.TrimStart('0');
        y = y.TrimStart('0');
        return x.Length != y.Length ? x.Length.CompareTo(y.Length) : string.CompareOrdinal(x, y);
    }
}
