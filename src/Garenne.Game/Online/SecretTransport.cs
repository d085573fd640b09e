using System.Net;

namespace Garenne.Game.Online;

/// <summary>Passwords and session tokens go over HTTPS only, or to this machine itself.</summary>
public static class SecretTransport
{
    public static bool IsSafe(string baseAddress)
    {
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }
}
