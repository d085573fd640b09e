/*
 * Sends calls on a view and delivers received ones to the listener. Rpc checks the arguments, runs
 * or queues the sender's own copy where one is due locally, then writes the call into the shared
 * writer _out and sends it; offline it stops before the writing. HandleRpc parses a whole incoming
 * call before it looks up the view, so a malformed message reaches no listener.
 */
using Garenne.Net.Protocol;
using Microsoft.Extensions.Logging;

namespace Garenne.Net;

// Remote calls by method name, sent and received.
public sealed partial class RoomClient
{
    public void Rpc(NetView view, string method, RpcTarget target, params object[] args)
    {
        // Comes first so that an unsupported argument throws before a local copy has run or a byte
        // is written, and even outside a room.
        foreach (var a in args)
        {
            if (!ValueCodec.IsSupported(a))
            {
                throw new ArgumentException($"call {method}: unsupported argument {a?.GetType().Name ?? "null"}");
            }
        }
        if (!InRoom || LocalPlayer == null || view.IsDestroyed)
        {
            _log.LogWarning("room client: call {Method} on {View} dropped: not in a room", method, view);
            return;
        }
        var me = LocalPlayer;
        if (target == RpcTarget.All)
        {
            // The sender's copy runs now, inside the call: game code relies on its effects in the next line.
            var info = new RpcInfo(me.ActorNumber, me, Time, false);
            // The listener gets its own array, so replacing an element there does not change what
            // is sent below. The clone is shallow: an int[] argument is still shared.
            var copy = (object[])args.Clone();
            Notify(l => l.OnRpc(view, method, copy, info));
        }
        else if (_offline && target != RpcTarget.Others)
        {
            // Offline the room is here: what the server would send back comes at the next pump.
            var info = new RpcInfo(me.ActorNumber, me, Time, false);
            var copy = (object[])args.Clone();
            _pending.Add(() =>
            {
                // The view may have been destroyed between the call and the moment this queued
                // action runs.
                if (!view.IsDestroyed)
                {
                    Notify(l => l.OnRpc(view, method, copy, info));
                }
            });
        }
        if (_offline)
        {
            return;
        }
        // Begin comes after the local copy has run: a listener that makes another call from OnRpc
        // reuses _out, and would overwrite a message begun earlier. That inner call is therefore
        // sent first.
        _out.Begin(ClientMessage.Rpc);
        _out.WriteInt(view.ViewId);
        _out.WriteByte((byte)target);
        _out.WriteString(method);
        _out.WriteByte((byte)args.Length);
        foreach (var a in args)
        {
            ValueCodec.Write(_out, a);
        }
        Send();
    }

    /// <summary>
    /// Returns false for a malformed message and true once the call is dealt with, including one
    /// for an unknown view. Fields must be read in this exact order.
    /// </summary>
    private bool HandleRpc(ref PacketReader r)
    {
        if (!r.TryReadInt(out var sender) || !r.TryReadDouble(out var serverTime) || !r.TryReadByte(out var flags)
            || !r.TryReadInt(out var viewId) || !r.TryReadByte(out _)
            || !r.TryReadString(NetProtocol.MaxMethodNameBytes, out var method)
            || !r.TryReadByte(out var argc) || argc > NetProtocol.MaxArguments)
        {
            return false;
        }
        var args = argc == 0 ? [] : new object[argc];
        for (var i = 0; i < argc; i++)
        {
            if (!ValueCodec.TryRead(ref r, out var a) || a == null)
            {
                return false;
            }
            args[i] = a;
        }
        // Leftover bytes mean the layout was not the expected one, so the call is refused whole.
        if (!r.AtEnd)
        {
            return false;
        }
        // A missing view is not a protocol error: the call is counted apart from RpcsReceived and
        // reported to the listener without its arguments.
        if (!_views.TryGetValue(viewId, out var view))
        {
            Counters.UnknownView++;
            _log.LogDebug("room client: call {Method} for unknown view {View}", method, viewId);
            var unknownInfo = new RpcInfo(sender, GetPlayer(sender), serverTime, (flags & 1) != 0);
            Notify(l => l.OnRpcForUnknownView(viewId, method, unknownInfo));
            return true;
        }
        Counters.RpcsReceived++;
        var info = new RpcInfo(sender, GetPlayer(sender), serverTime, (flags & 1) != 0);
        Notify(l => l.OnRpc(view, method, args, info));
        return true;
    }
}
