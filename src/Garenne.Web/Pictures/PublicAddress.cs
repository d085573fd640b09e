using System.Net;

namespace Garenne.Web.Pictures;

/// <summary>
/// The base of the picture addresses written into replies. A request's Host header is the client's
/// to choose, so it is never used: the operator's --public-url, else the address the service listens on.
/// </summary>
public static class PublicAddress
{
    /// <param name="listening">The bound addresses, such as "http://127.0.0.1:5080" or "https://[::]:443".</param>
    /// <param name="machineName">Stands for a wildcard host (0.0.0.0, [::], *, +), which no client can reach.</param>
    public static string From(string? publicUrl, IEnumerable<string> listening, string machineName)
    {
        if (!string.IsNullOrWhiteSpace(publicUrl))
            return publicUrl.Trim().TrimEnd('/');
        var uri = Choose(listening);
        if (uri == null)
            return "";
        return IsWildcard(uri.Host)
            ? new UriBuilder(uri.Scheme, machineName, uri.Port).Uri.GetLeftPart(UriPartial.Authority)
            : uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>True when the addresses would name the machine only because the service listens on every interface.</summary>
    public static bool FallsBackToMachineName(string? publicUrl, IEnumerable<string> listening) =>
        string.IsNullOrWhiteSpace(publicUrl) && Choose(listening) is { } uri && IsWildcard(uri.Host);

    static Uri? Choose(IEnumerable<string> listening)
    {
        var addresses = listening.ToList();
        var chosen = addresses.FirstOrDefault(a => a.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) ?? addresses.FirstOrDefault();
        if (chosen == null)
            return null;
        chosen = chosen.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0");
        return Uri.TryCreate(chosen, UriKind.Absolute, out var uri) ? uri : null;
    }

    static bool IsWildcard(string host) =>
        IPAddress.TryParse(host.Trim('[', ']'), out var ip) && (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any));
}
