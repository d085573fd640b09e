using System.Collections;
using Garenne.Engine.Tasks;

namespace Garenne.Game.Navigation;

/// <summary>Opens a web page in the system's browser, and may close the game a second later.</summary>
public sealed class OpenLinkButton : GameBehaviour
{
    public const float QuitDelaySeconds = 1f;

    public bool QuitAfter { get; init; }

    /// <summary>Only web pages open: the system's handler would run whatever else an address names.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Runtime.Log.Warning($"link refused, not a web address: \"{url}\"");
            return false;
        }
        Runtime.Display.OpenUrlRequest = url;
        if (QuitAfter) StartCoroutine(QuitLater());
        return true;
    }

    private IEnumerator QuitLater()
    {
        yield return Wait.RealSeconds(QuitDelaySeconds);
        Runtime.Quit();
    }
}
