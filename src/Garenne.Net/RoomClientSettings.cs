namespace Garenne.Net;

/// <summary>How a <see cref="RoomClient"/> reaches its room service.</summary>
public sealed record RoomClientSettings
{
    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = 5056;

    /// <summary>
    /// Room nodes to try in turn when a connection attempt fails; empty means <see cref="Host"/>:<see cref="Port"/>
    /// alone. Any node will do: one that does not host the room sends the client on to the one that does.
    /// </summary>
    public IReadOnlyList<RoomEndpoint> Endpoints { get; init; } = [];

    internal IReadOnlyList<RoomEndpoint> AllEndpoints => Endpoints.Count > 0 ? Endpoints : [new RoomEndpoint(Host, Port)];

    public string AppKey { get; init; } = "garenne";

    public string AppVersion { get; init; } = "1";

    /// <summary>Stream updates per second; null takes the server's rate.</summary>
    public double? StreamRate { get; init; }

    /// <summary>Milliseconds of silence after which a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>
    /// Seconds a join (or a watch) may wait for an answer this client can read; past them it gives up as on a
    /// lost connection, rather than wait in its join for ever.
    /// </summary>
    public double JoinAnswerSeconds { get; init; } = 30;

    /// <summary>
    /// Bots only: run the transport inside <see cref="RoomClient.Service"/> instead of on its own threads,
    /// so that hundreds of clients fit in one process.
    /// </summary>
    public bool ManualTransport { get; init; }

    /// <summary>Tests and benches only: the local IPv4 address the client's socket is bound to (another loopback address stands for another machine).</summary>
    public string? LocalAddress { get; init; }

    /// <summary>Parses "HOST:PORT,HOST:PORT" (the list form of the --rooms option); false when any entry is bad.</summary>
    public static bool TryParseEndpoints(string text, out IReadOnlyList<RoomEndpoint> endpoints)
    {
        var list = new List<RoomEndpoint>();
        endpoints = list;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!TryParseEndpoint(part, out var host, out var port))
            {
                return false;
            }
            list.Add(new RoomEndpoint(host, port));
        }
        return list.Count > 0;
    }

    /// <summary>Parses "HOST:PORT" (the form of the --rooms option).</summary>
    public static bool TryParseEndpoint(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), out port) || port is <= 0 or > 65535)
        {
            return false;
        }
        host = text[..colon].Trim('[', ']');
        return true;
    }
}
