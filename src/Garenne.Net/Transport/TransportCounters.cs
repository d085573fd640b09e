using System.Runtime.InteropServices;

namespace Garenne.Net.Transport;

/// <summary>What the datagram layer of one endpoint dropped before the transport saw it.</summary>
public sealed record TransportCounters
{
    /// <summary>Sessions agreed (handshakes taken).</summary>
    public long SessionsOpened { get; init; }

    /// <summary>Sealed packets that failed authentication, or came from an address with no session.</summary>
    public long Unauthenticated { get; init; }

    /// <summary>Authentic packets seen before, or older than the replay window.</summary>
    public long Replayed { get; init; }

    /// <summary>Handshakes for an address that already has a session, or beyond the pending limit.</summary>
    public long HandshakesRefused { get; init; }

    /// <summary>Datagrams too short or of no known kind.</summary>
    public long Malformed { get; init; }

    /// <summary>Datagrams not sent because sealing failed (the cipher's error, or a session ended under the send).</summary>
    public long SealFailed { get; init; }

    /// <summary>Datagrams sealed and handed to the socket.</summary>
    public long Sealed { get; init; }

    /// <summary>Sealed datagrams opened and handed to the transport.</summary>
    public long Opened { get; init; }

    public long Dropped => Unauthenticated + Replayed + HandshakesRefused + Malformed;

    /// <summary>The counts of several layers (a server's transports) added up.</summary>
    public static TransportCounters Sum(IEnumerable<TransportCounters> counters) => counters.Aggregate(new TransportCounters(), (a, b) => new()
    {
        SessionsOpened = a.SessionsOpened + b.SessionsOpened,
        Unauthenticated = a.Unauthenticated + b.Unauthenticated,
        Replayed = a.Replayed + b.Replayed,
        HandshakesRefused = a.HandshakesRefused + b.HandshakesRefused,
        Malformed = a.Malformed + b.Malformed,
        SealFailed = a.SealFailed + b.SealFailed,
        Sealed = a.Sealed + b.Sealed,
        Opened = a.Opened + b.Opened,
    });
}

/// <summary>A count on a cache line of its own: sealing and opening run on different threads, once a datagram.</summary>
[StructLayout(LayoutKind.Explicit, Size = 128)]
internal struct PaddedCount
{
    [FieldOffset(64)]
    public long Value;
}
