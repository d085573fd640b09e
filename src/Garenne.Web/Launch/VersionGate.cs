namespace Garenne.Web.Launch;

/// <summary>Compares dotted versions part by part, numbers as numbers, so that 1.10 comes after 1.9.</summary>
public static class VersionGate
{
    public const string MinimumVersionKey = "min_version";
    public const string MessageKey = "version_message";

    public static bool IsAllowed(string version, string minimum)
    {
        if (string.IsNullOrWhiteSpace(minimum))
            return true;
        if (string.IsNullOrWhiteSpace(version))
            return false;
        return Compare(version.Trim(), minimum.Trim()) >= 0;
    }

    public static int Compare(string a, string b)
    {
        var pa = a.Split('.', '-', '+');
        var pb = b.Split('.', '-', '+');
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = i < pa.Length ? pa[i] : "0";
            var y = i < pb.Length ? pb[i] : "0";
            int c;
            if (long.TryParse(x, out var nx) && long.TryParse(y, out var ny))
                c = nx.CompareTo(ny);
            else
                c = string.CompareOrdinal(x, y);
            if (c != 0)
                return c;
        }
        return 0;
    }
}
