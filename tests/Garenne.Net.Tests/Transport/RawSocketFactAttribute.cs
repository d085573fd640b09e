using System.Net.Sockets;

namespace Garenne.Net.Tests.Transport;

/// <summary>A test that forges datagrams from a raw socket: skipped where the user may not open one (not root).</summary>
public sealed class RawSocketFactAttribute : FactAttribute
{
    public RawSocketFactAttribute()
    {
        if (!RawSockets.Allowed) Skip = RawSockets.SkipReason;
    }
}

/// <summary>The theory form of <see cref="RawSocketFactAttribute"/>.</summary>
public sealed class RawSocketTheoryAttribute : TheoryAttribute
{
    public RawSocketTheoryAttribute()
    {
        if (!RawSockets.Allowed) Skip = RawSockets.SkipReason;
    }
}

internal static class RawSockets
{
    public const string SkipReason = "forging datagrams needs a raw socket (root or CAP_NET_RAW)";

    public static readonly bool Allowed = Probe();

    private static bool Probe()
    {
        try
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
