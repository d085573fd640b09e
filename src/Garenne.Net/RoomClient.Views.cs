using System.Numerics;
using Garenne.Net.Protocol;
using Microsoft.Extensions.Logging;

namespace Garenne.Net;

// Networked objects: creation and destruction, scene views, and the other clients' objects.
public sealed partial class RoomClient
{
    private readonly Dictionary<int, NetView> _views = new();
    private readonly List<NetView> _scratchViews = new();
    private int _lastViewNumber;

    public IReadOnlyCollection<NetView> Views => _views.Values;

    public NetView? GetView(int viewId) => _views.GetValueOrDefault(viewId);

    /// <summary>Creates a networked object owned by this client; every other client hears OnViewCreated.</summary>
    public NetView Instantiate(string resourceName, Vector3 position, Quaternion rotation)
    {
        if (!InRoom || LocalPlayer == null)
        {
            throw new InvalidOperationException("Instantiate needs a room");
        }
        var id = NextViewId(LocalPlayer.ActorNumber);
        var view = new NetView(this, id, LocalPlayer.ActorNumber, resourceName, position, rotation);
        _views[id] = view;
        if (!_offline)
        {
            _out.Begin(ClientMessage.Instantiate);
            _out.WriteInt(id);
            _out.WriteString(resourceName);
            _out.WriteVector3(position);
            _out.WriteQuaternion(rotation);
            Send();
        }
        return view;
    }

    /// <summary>
    /// The next of this player's numbers that no live object holds. Numbers go round before one is used
    /// again, so a call still on its way to a destroyed object is unlikely to meet its successor. The
    /// server and the other clients get the destruction before the new creation, on the same ordered channel.
    /// </summary>
    private int NextViewId(int actor)
    {
        var first = actor * NetProtocol.SceneViewLimit;
        for (var step = 1; step <= NetProtocol.ViewsPerPlayer; step++)
        {
            var number = (_lastViewNumber + step - 1) % NetProtocol.ViewsPerPlayer + 1;
            if (!_views.ContainsKey(first + number))
            {
                _lastViewNumber = number;
                return first + number;
            }
        }
        throw new InvalidOperationException($"a player holds at most {NetProtocol.ViewsPerPlayer} objects at once in a room");
    }

    private void ResetViewNumbers() => _lastViewNumber = 0;

    /// <summary>Declares an object of the scene (id 1–999); the master controls it.</summary>
    public NetView RegisterSceneView(int viewId)
    {
        if (!NetProtocol.IsSceneViewId(viewId))
        {
            throw new ArgumentOutOfRangeException(nameof(viewId), "scene view ids are 1 to 999");
        }
        if (_views.TryGetValue(viewId, out var existing))
        {
            return existing;
        }
        var view = new NetView(this, viewId, 0, null, Vector3.Zero, Quaternion.Identity);
        _views[viewId] = view;
        return view;
    }

    /// <summary>Forgets a scene view locally (its scene was unloaded).</summary>
    public void UnregisterSceneView(NetView view)
    {
        if (view.IsSceneView && _views.Remove(view.ViewId))
        {
            view.IsDestroyed = true;
        }
    }

    /// <summary>Destroys one of this client's objects everywhere; OnViewDestroyed follows at the next Service.</summary>
    public bool Destroy(NetView view)
    {
        if (view.IsDestroyed || view.IsSceneView || view.CreatorActor != LocalActorNumber || !InRoom)
        {
            _log.LogWarning("room client: cannot destroy {View}: not owned here", view);
            return false;
        }
        RemoveViewLocally(view);
        if (!_offline)
        {
            _out.Begin(ClientMessage.Destroy);
            _out.WriteInt(view.ViewId);
            Send();
        }
        return true;
    }

    /// <summary>Destroys every object of the local player everywhere.</summary>
    public bool DestroyPlayerObjects(Player player)
    {
        if (!player.IsLocal || !InRoom)
        {
            _log.LogWarning("room client: only the local player's objects can be destroyed from here");
            return false;
        }
        foreach (var v in ObjectsOf(player.ActorNumber))
        {
            RemoveViewLocally(v);
        }
        if (!_offline)
        {
            _out.Begin(ClientMessage.DestroyPlayerObjects);
            Send();
        }
        return true;
    }

    private List<NetView> ObjectsOf(int actor)
    {
        _scratchViews.Clear();
        foreach (var v in _views.Values)
        {
            if (!v.IsSceneView && v.CreatorActor == actor)
            {
                _scratchViews.Add(v);
            }
        }
        return _scratchViews;
    }

    private void RemoveViewLocally(NetView view)
    {
        _views.Remove(view.ViewId);
        view.IsDestroyed = true;
        Post(l => l.OnViewDestroyed(view));
    }

    /// <summary>A leaving player's objects, which the server removes without sending each destruction.</summary>
    private void ForgetObjectsOf(int actor)
    {
        // A copy: a callback may destroy or create objects in turn.
        foreach (var v in ObjectsOf(actor).ToArray())
        {
            _views.Remove(v.ViewId);
            v.IsDestroyed = true;
            Notify(l => l.OnViewDestroyed(v));
        }
    }

    private void ForgetRoomObjects(bool notify)
    {
        _scratchViews.Clear();
        foreach (var v in _views.Values)
        {
            if (!v.IsSceneView)
            {
                _scratchViews.Add(v);
            }
        }
        foreach (var v in _scratchViews.ToArray())
        {
            _views.Remove(v.ViewId);
            v.IsDestroyed = true;
            if (notify)
            {
                Notify(l => l.OnViewDestroyed(v));
            }
        }
    }

    private bool HandleCreated(ref PacketReader r)
    {
        if (!r.TryReadInt(out var id) || !r.TryReadInt(out var owner)
            || !r.TryReadString(NetProtocol.MaxStringBytes, out var resource)
            || !r.TryReadVector3(out var pos) || !r.TryReadQuaternion(out var rot) || !r.AtEnd
            || NetProtocol.IsSceneViewId(id) || _views.ContainsKey(id))
        {
            return false;
        }
        var view = new NetView(this, id, owner, resource, pos, rot);
        _views[id] = view;
        Notify(l => l.OnViewCreated(view));
        return true;
    }

    private bool HandleDestroyed(ref PacketReader r)
    {
        if (!r.TryReadInt(out var id) || !r.AtEnd)
        {
            return false;
        }
        if (_views.Remove(id, out var view))
        {
            view.IsDestroyed = true;
            Notify(l => l.OnViewDestroyed(view));
        }
        return true;
    }
}
