/*
 * Carries room calls both ways between the networked objects and the client. Send vets an outgoing
 * call and passes it on; OnRpc leads an arriving one through a chain of checks to the handler its
 * object registered, and the first check that fails drops it. Both rely on MaySend for the
 * sender's right. Refusals never throw: they are counted, and logged through a limiter.
 */
using Garenne.Net;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Rooms;

// Typed remote calls: the sender's right checked before sending and, on every client, the name, the
// arguments and the right checked again before any handler runs.
public sealed partial class RoomSession
{
    /// <summary>
    /// True means the call was handed to the client, not that a handler ran anywhere.
    /// </summary>
    internal bool Send(NetworkObject obj, RoomCall call, CallTarget target, object[] args)
    {
        var view = obj.View;
        if (!Client.InRoom || view.IsDestroyed)
        {
            _log.LogWarning("room session: call {Call} on {View} not sent: not in a room, or the view is gone", call.Name, view);
            return false;
        }
        if (!MaySend(call, view, Client.LocalActorNumber, isReplay: false, args, out var why))
        {
            Refuse(call.Name, view, Client.LocalActorNumber, why);
            return false;
        }
        // Wire picks the buffered target only for All and AllViaServer; a buffered call sent to
        // Others or Master goes out unbuffered.
        Client.Rpc(view, call.Name, call.Wire(target), args);
        return true;
    }

    void IRoomListener.OnRpc(NetView view, string method, object[] args, RpcInfo info)
    {
        if (!_calls.ByName.TryGetValue(method, out var call))
        {
            Refuse(method, view, info.SenderActor, "unknown call");
            return;
        }
        // Has to come before MaySend and Invoke, which cast the arguments without checking them.
        if (!call.Matches(args))
        {
            Refuse(method, view, info.SenderActor, "wrong arguments (" + string.Join(", ", args.Select(a => a?.GetType().Name ?? "null")) + ")");
            return;
        }
        if (view.Tag is not NetworkObject { IsDestroyed: false } obj)
        {
            Refuse(method, view, info.SenderActor, "no object for this view");
            return;
        }
        if (!MaySend(call, view, info.SenderActor, info.IsReplay, args, out var why))
        {
            Refuse(method, view, info.SenderActor, why);
            return;
        }
        // Handlers are keyed by the RoomCall instance, so On must have been given the same object
        // the catalogue holds, not another with an equal name.
        if (obj.HandlerOf(call) is not { } handler)
        {
            Refuse(method, view, info.SenderActor, "not taken by " + obj.Name);
            return;
        }
        call.Invoke(handler, args, new CallInfo(info.Sender, info.SenderActor, info.ServerTime, info.IsReplay));
    }

    void IRoomListener.OnRpcForUnknownView(int viewId, string method, RpcInfo info)
    {
        // Ids noted by NoteGone mark ordinary late traffic, counted apart from refusals and logged
        // only at debug level.
        if (WentLately(viewId))
        {
            Counters.LateCalls++;
            _log.LogDebug("room session: call {Call} for view {View}, gone here a moment ago, dropped", method, viewId);
            return;
        }
        Counters.RefusedCalls++;
        _log.LogWarning("room session: call {Call} on view {View} from player {Sender} refused: no such view here", method, viewId, info.SenderActor);
    }

    /// <summary>
    /// Whether <paramref name="sender"/> may send the call. The server keeps a buffered call on a scene
    /// view only from the master of the time, so a replayed one stands even when the master has changed since.
    /// </summary>
    private bool MaySend(RoomCall call, NetView view, int sender, bool isReplay, object[] args, out string why)
    {
        why = "";
        if (Client.GetPlayer(sender) == null)
        {
            why = "sender not in the room";
            return false;
        }
        switch (call.Authority)
        {
            // A guarded case matches only when the sender lacks the right; otherwise control falls
            // to default and is allowed. With player 2 as master, a live call from player 1 is
            // refused, but its replay on a scene view passes.
            case CallAuthority.Master when sender != Client.MasterActorNumber && !(isReplay && view.IsSceneView):
                why = "only the master sends it";
                return false;
            case CallAuthority.ViewOwner when sender != view.OwnerActorNumber && !(isReplay && view.IsSceneView):
                why = "only the owner of the view sends it";
                return false;
            case CallAuthority.NamedViewOwner:
                var named = Client.GetView((int)args[0]);
                // The view named in the first argument decides here, not the one the call targets.
                // Scene views are refused even to the master, and replays get no exception.
                if (named == null || named.IsSceneView || named.OwnerActorNumber != sender)
                {
                    why = named == null ? $"it names view {args[0]}, which does not exist" : $"it names view {args[0]}, not the sender's";
                    return false;
                }
                return true;
            default:
                return true;
        }
    }

    private void Refuse(string method, NetView view, int sender, string why)
    {
        // Counted before the limiter is asked, so the counter includes refusals that write no
        // line.
        Counters.RefusedCalls++;
        if (!_refusals.MayWrite(method, sender, _runtime.Time.RealtimeSinceStartup, out var held)) return;
        if (held == 0) _log.LogWarning("room session: call {Call} on {View} from player {Sender} refused: {Why}", method, view, sender, why);
        else _log.LogWarning("room session: call {Call} on {View} from player {Sender} refused: {Why} ({Held} more refused since the last line)", method, view, sender, why, held);
    }
}
