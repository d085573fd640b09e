/*
 * Answers a client's time request with the client's own timestamp followed by the server's current
 * time.
 */
using Garenne.Net.Protocol;

namespace Garenne.Rooms;

/// <summary>The network time: stamped into the welcome and answered to each client's time requests.</summary>
internal sealed class ClockService
{
    private readonly ServerState _state;

    public ClockService(ServerState state) => _state = state;

    public void Register(MessageTable<ClientMessageHandler> table) => table.Add(ClientMessage.TimeRequest, OnTimeRequest);

    private bool OnTimeRequest(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        if (!r.TryReadDouble(out var clientTime) || !r.AtEnd)
        {
            return false;
        }
        var w = _state.Out;
        w.Begin(ServerMessage.TimeReply);
        // Echoed unchanged, so the client can subtract it from its clock on arrival and get the
        // round trip, without the server remembering any request.
        w.WriteDouble(clientTime);
        w.WriteDouble(_state.Now);
        _state.Send(c);
        return true;
    }
}
