/*
 * Sends the state of this client's own views at a limited rate and hands other players' updates to
 * the observers of the matching views here. WriteStreams packs one block per view (id, length,
 * observers' bytes) into the shared _stream buffer and splits it when a packet grows too big.
 * HandleStream walks the same blocks after dropping packets that are stale for their sender. A
 * block does not mark where one observer's bytes end, so observers must read in the order they
 * wrote.
 */
using Garenne.Net.Protocol;
using Microsoft.Extensions.Logging;

namespace Garenne.Net;

// State streams: the owned views' updates written at the stream rate, and the others' read in order.
public sealed partial class RoomClient
{
    private const int StreamHeaderBytes = 2 + 4 + 8;

    private readonly PacketWriter _stream = new(NetProtocol.MaxStreamPacketBytes + 256);
    private readonly StateStreamReader _streamReader = new();
    private StateStreamWriter? _streamWriterKept;
    private StateStreamWriter StreamWriter => _streamWriterKept ??= new StateStreamWriter(_stream);
    private readonly Dictionary<int, uint> _lastStreamSeq = new();
    private double _serverStreamRate = 15;
    private double _nextStreamAt;
    private uint _streamSeq;

    public double StreamRate => Settings.StreamRate ?? _serverStreamRate;

    private void WriteStreams()
    {
        var now = ClockSync.LocalSeconds;
        if (now < _nextStreamAt)
        {
            return;
        }
        var interval = 1.0 / Math.Max(0.1, StreamRate);
        // Stepping from the due time keeps the average rate despite late calls: at 15 per second,
        // due at 10.000 and called at 10.020, the next is due at 10.067. When more than one
        // interval late it restarts from now, so a stall is not followed by a burst.
        _nextStreamAt = now - _nextStreamAt > interval ? now + interval : _nextStreamAt + interval;
        var writer = StreamWriter;
        var started = false;
        foreach (var view in _views.Values)
        {
            if (view.Observers.Count == 0 || !view.IsMine)
            {
                continue;
            }
            if (!started)
            {
                BeginStreamPacket();
                started = true;
            }
            var blockStart = _stream.Length;
            _stream.WriteInt(view.ViewId);
            var lengthAt = _stream.Length;
            _stream.WriteUShort(0);
            foreach (var o in view.Observers)
            {
                try
                {
                    o.OnStreamWrite(writer, view);
                }
                catch (Exception e)
                {
                    // Whatever the failed observer wrote stays in the block, and the length
                    // patched in below covers it.
                    _log.LogError(e, "room client: stream writer of {View} failed", view);
                }
            }
            var blockLength = _stream.Length - lengthAt - 2;
            _stream.PatchUShort(lengthAt, (ushort)blockLength);
            // A block that comes first in its packet goes out whole even over the limit, as
            // nothing precedes it to send.
            if (_stream.Length > NetProtocol.MaxStreamPacketBytes && blockStart > StreamHeaderBytes)
            {
                // Too big for one datagram: send what came before this block, then carry it over.
                var block = _stream.Span[blockStart..].ToArray();
                // The block had to be copied out first: the next packet is begun in the same
                // buffer and overwrites it.
                _stream.Truncate(blockStart);
                SendStreamPacket(_stream.Length);
                BeginStreamPacket();
                _stream.WriteBytes(block);
            }
        }
        if (started)
        {
            SendStreamPacket(_stream.Length);
        }
    }

    private void BeginStreamPacket()
    {
        _stream.Begin(ClientMessage.Stream);
        _stream.WriteUInt(++_streamSeq);
        _stream.WriteDouble(Time);
    }

    private void SendStreamPacket(int length)
    {
        // Offline, the observers have still been called; only the sending is skipped.
        if (_offline || length <= StreamHeaderBytes)
        {
            return;
        }
        Send(_stream.Span);
    }

    private bool HandleStream(ref PacketReader r)
    {
        if (!InRoom)
        {
            // Streams are unreliable and may still arrive after leaving.
            return true;
        }
        if (!r.TryReadInt(out var sender) || !r.TryReadUInt(out var seq) || !r.TryReadDouble(out var sentTime))
        {
            return false;
        }
        // The signed difference survives wrap-around: last 4294967295 and seq 1 give 2, accepted;
        // last 7 and seq 5 give -2, dropped, as is a duplicate, which gives 0.
        if (_lastStreamSeq.TryGetValue(sender, out var last) && (int)(seq - last) <= 0)
        {
            Counters.StreamRejected++;
            return true;
        }
        _lastStreamSeq[sender] = seq;
        var info = new StreamInfo(sender, sentTime);
        while (!r.AtEnd)
        {
            if (!r.TryReadInt(out var viewId) || !r.TryReadUShort(out var length) || !r.TryReadSpan(length, out var block))
            {
                return false;
            }
            if (!_views.TryGetValue(viewId, out var view))
            {
                // The block's bytes are already consumed, so the loop goes on at the next block's
                // id.
                Counters.UnknownView++;
                continue;
            }
            if (view.OwnerActorNumber != sender || view.IsMine)
            {
                Counters.StreamRejected++;
                continue;
            }
            Counters.StreamUpdatesReceived++;
            _streamReader.Reset(block);
            foreach (var o in view.Observers)
            {
                try
                {
                    o.OnStreamRead(_streamReader, view, info);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "room client: stream reader of {View} failed", view);
                }
            }
            if (_streamReader.Failed)
            {
                Counters.Malformed++;
            }
        }
        return true;
    }
}
