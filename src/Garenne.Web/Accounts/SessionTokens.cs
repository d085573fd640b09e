using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Garenne.Web.Accounts;

/// <summary>Session tokens: 256 random bits given to the client, only their SHA-256 kept.</summary>
public static class SessionTokens
{
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The token of "Authorization: Bearer ...", or null.</summary>
    public static string? FromRequest(Microsoft.AspNetCore.Http.HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[prefix.Length..].Trim();
        return token.Length is > 0 and <= 256 ? token : null;
    }
}
