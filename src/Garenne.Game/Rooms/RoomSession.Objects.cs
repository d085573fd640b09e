using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Net;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Rooms;

// Networked objects: creations from the resource table, scene views, and objects that die with their view.
public sealed partial class RoomSession
{
    /// <summary>How long calls still on their way to a view gone here are late traffic rather than bad input.</summary>
    private const long LateCallMilliseconds = 5000;

    // View id → when it went here.
    private readonly Dictionary<int, long> _goneViews = new();
    /// <summary>
    /// Creates a networked object owned by this client from the resource table, in the active scene;
    /// every other client builds the same object. Null (and a warning) outside a room or for a name the
    /// table does not hold.
    /// </summary>
    public NetworkObject? Instantiate(string resourceName, Vector3 position, Quaternion rotation)
    {
        if (!Client.InRoom)
        {
            _log.LogWarning("room session: {Resource} not created: not in a room", resourceName);
            return null;
        }
        if (!Resources.Contains(resourceName))
        {
            RefuseCreation(resourceName, Client.LocalActorNumber);
            return null;
        }
        var view = Client.Instantiate(resourceName, position, rotation);
        return Build(view)!;
    }

    /// <summary>
    /// Makes <paramref name="go"/> the scene object of fixed id <paramref name="viewId"/> (1–999), controlled
    /// by the master. Register before joining so that no buffered call for it arrives to nobody.
    /// </summary>
    public NetworkObject RegisterSceneView(GameObject go, int viewId)
    {
        var view = Client.RegisterSceneView(viewId);
        if (view.Tag is NetworkObject { IsDestroyed: false } held && held.GameObject != go)
        {
            throw new InvalidOperationException($"scene view {viewId} is already {held.Name}");
        }
        var obj = go.GetComponent<NetworkObject>() ?? go.AddComponent(new NetworkObject());
        obj.Bind(this, view);
        return obj;
    }

    /// <summary>The networked object of a view id, if this client holds it.</summary>
    public NetworkObject? Find(int viewId) =>
        Client.GetView(viewId)?.Tag is NetworkObject { IsDestroyed: false } obj ? obj : null;

    /// <summary>Destroys one of this client's networked objects everywhere.</summary>
    public bool Destroy(NetworkObject obj)
    {
        if (obj.View.IsDestroyed || !obj.IsMine || obj.IsSceneView)
        {
            return false;
        }
        var done = Client.Destroy(obj.View);
        Component.Destroy(obj.GameObject);
        return done;
    }

    /// <summary>Destroys every networked object of the local player everywhere.</summary>
    public bool DestroyMine() => Client.LocalPlayer is { } me && Client.DestroyPlayerObjects(me);

    private NetworkObject? Build(NetView view)
    {
        var scene = _runtime.Scenes.ActiveScene;
        var go = view.ResourceName == null ? null : Resources.Build(view.ResourceName, scene, view.Position, view.Rotation);
        if (go == null)
        {
            return null;
        }
        var obj = go.AddComponent(new NetworkObject());
        obj.Bind(this, view);
        // In the same pump as the creation: the buffered calls that follow it find their handlers.
        foreach (var part in go.GetComponentsInChildren<INetworkedComponent>().ToArray())
        {
            part.OnNetworkReady(obj);
        }
        return obj;
    }

    private void RefuseCreation(string? resourceName, int actor)
    {
        Counters.RefusedCreations++;
        _log.LogWarning("room session: creation of unknown resource \"{Resource}\" by player {Actor} refused", resourceName, actor);
    }

    /// <summary>The object went (its scene unloaded, the game destroyed it): an owned view goes with it.</summary>
    internal void ObjectDestroyed(NetworkObject obj)
    {
        var view = obj.View;
        if (view == null || view.IsDestroyed || view.Tag != obj)
        {
            return;
        }
        view.Tag = null;
        NoteGone(view);
        if (view.IsSceneView)
        {
            Client.UnregisterSceneView(view);
        }
        else if (view.CreatorActor == Client.LocalActorNumber && Client.InRoom)
        {
            Client.Destroy(view);
        }
    }

    void IRoomListener.OnViewCreated(NetView view)
    {
        if (Build(view) == null)
        {
            RefuseCreation(view.ResourceName, view.CreatorActor);
        }
    }

    /// <summary>Remembers a view that went here, for the calls already on their way to it.</summary>
    private void NoteGone(NetView view)
    {
        var now = Environment.TickCount64;
        if (_goneViews.Count > 256)
        {
            foreach (var old in _goneViews.Where(g => now - g.Value > LateCallMilliseconds).Select(g => g.Key).ToArray())
            {
                _goneViews.Remove(old);
            }
        }
        _goneViews[view.ViewId] = now;
    }

    private bool WentLately(int viewId) =>
        _goneViews.TryGetValue(viewId, out var at) && Environment.TickCount64 - at <= LateCallMilliseconds;

    void IRoomListener.OnViewDestroyed(NetView view)
    {
        NoteGone(view);
        if (view.Tag is NetworkObject obj)
        {
            view.Tag = null;
            if (!obj.IsDestroyed)
            {
                Component.Destroy(obj.GameObject);
            }
        }
    }
}
