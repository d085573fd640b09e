/*
 * Publishes the room service's counters as metric instruments. The constructor registers one
 * callback per instrument on a single meter, and each callback reads the room server's counters
 * when a collection asks, so no value is stored here and nothing has to be pushed. The callbacks
 * hold on to the room server, so an instance should be disposed before that server is.
 */
using System.Diagnostics.Metrics;
using Garenne.Rooms;

/// <summary>
/// The room service's meter, "Garenne.Rooms", read from its counters at each collection: what it holds
/// (players, rooms, connections) and what it took in, turned away and sent on.
/// </summary>
internal sealed class RoomMetrics : IDisposable
{
    public const string MeterName = "Garenne.Rooms";

    private readonly Meter _meter = new(MeterName);

    public RoomMetrics(RoomServer rooms)
    {
        // The first three are levels that fall again when players leave or rooms close, hence
        // up-down counters; the plain counters further down are for totals that only grow.
        _meter.CreateObservableUpDownCounter("garenne.rooms.players", () => rooms.Counters.Players, "{player}", "Players in a room");
        _meter.CreateObservableUpDownCounter("garenne.rooms.rooms", () => rooms.Counters.Rooms, "{room}", "Room instances open");
        _meter.CreateObservableUpDownCounter("garenne.rooms.connections", () => rooms.Counters.Connections, "{connection}", "Connections open");
        _meter.CreateObservableCounter("garenne.rooms.joins.accepted", () => rooms.Counters.ConnectionsAccepted, "{connection}", "Connections let in");
        // Adds two separate counts: 3 refused and 2 over an address's limit are reported as 5.
        _meter.CreateObservableCounter("garenne.rooms.joins.refused", () => rooms.Counters.ConnectionsRefused + rooms.Counters.AddressLimited, "{connection}",
            "Connections turned away (full, wrong key or version, over an address's limit)");
        // The counters are fetched once per collection and four kinds of refusal summed from that
        // one result.
        _meter.CreateObservableCounter("garenne.rooms.calls.refused", () =>
        {
            var c = rooms.Counters;
            return c.BufferedCallsRefused + c.NotOwner + c.UnknownView + c.WrongChannel;
        }, "{call}", "Remote calls and stream updates refused");
        _meter.CreateObservableCounter("garenne.rooms.messages.dropped", () =>
        {
            var c = rooms.Counters;
            return c.RateLimited + c.Malformed + c.Oversized + c.Transport.Dropped;
        }, "{message}", "Messages dropped: over a rate, malformed, oversized, or refused by the transport");
        _meter.CreateObservableCounter("garenne.rooms.messages.received", () => rooms.Counters.MessagesReceived, "{message}");
        _meter.CreateObservableCounter("garenne.rooms.messages.sent", () => rooms.Counters.MessagesSent, "{message}");
        _meter.CreateObservableCounter("garenne.rooms.redirects", () => rooms.Counters.Redirects, "{join}", "Joins sent on to another node");
        _meter.CreateObservableCounter("garenne.rooms.datagrams.received", () => rooms.Counters.Transport.Opened, "{datagram}");
        _meter.CreateObservableCounter("garenne.rooms.datagrams.sent", () => rooms.Counters.Transport.Sealed, "{datagram}");
    }

    /// <summary>
    /// Ends the meter's instruments, so later collections no longer call back into the room server.
    /// </summary>
    public void Dispose() => _meter.Dispose();
}
