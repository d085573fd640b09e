namespace Garenne.Game.Navigation;

/// <summary>
/// Tells a counting page that a scene was visited: one GET with a random number as it starts. Nothing
/// waits for the reply, and a failure is nobody's concern.
/// </summary>
public sealed class VisitPing : GameBehaviour
{
    public const int Lowest = -1999999;
    public const int AboveHighest = 1999999;

    /// <summary>The page to call; none by default.</summary>
    public string? Address { get; init; }

    /// <summary>The number last sent.</summary>
    public int? Sent { get; private set; }

    protected override void Start()
    {
        if (string.IsNullOrEmpty(Address)) return;
        if (!OpenLinkButton.IsWebAddress(Address))
        {
            Runtime.Log.Warning($"visit ping refused, not a web address: \"{Address}\"");
            return;
        }
        var n = Runtime.Random.Range(Lowest, AboveHighest);
        Sent = n;
        Runtime.Web.GetQuietly(Address + "?&you=" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
