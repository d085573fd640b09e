namespace Garenne.Net.Discovery;

/// <summary>What a host's discovery listener did with the datagrams it got.</summary>
public sealed class DiscoveryCounters
{
    internal long AnsweredField;
    internal long RateLimitedField;
    internal long MalformedField;
    internal long ConnectionsRefusedField;

    public long Answered => Interlocked.Read(ref AnsweredField);

    /// <summary>Well-formed requests left unanswered because their sender asked too often.</summary>
    public long RateLimited => Interlocked.Read(ref RateLimitedField);

    public long Malformed => Interlocked.Read(ref MalformedField);

    /// <summary>Connection attempts to the discovery port: it takes none.</summary>
    public long ConnectionsRefused => Interlocked.Read(ref ConnectionsRefusedField);
}
