using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Net;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Rooms;

// Networked objects: creations from the resource table, scene views, and objects that die with their view.
public sealed partial class RoomSession
{
    /// <summary>Views gone here that are remembered, so that calls still on their way to them are late traffic rather than bad input.</summary>
    private const int GoneViewsKept = 4096;

    // The room's views that went here, oldest first; a view id is never given twice in a room.
    private readonly HashSet<int> _goneViews = new();
    private readonly Queue<int> _goneOrder = new();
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
        if (!_goneViews.Add(view.ViewId)) return;
        _goneOrder.Enqueue(view.ViewId);
        if (_goneOrder.Count > GoneViewsKept) _goneViews.Remove(_goneOrder.Dequeue());
    }

    /// <summary>Whether the view went here in this room, however long ago: a late call, not a forged one.</summary>
    private bool WentLately(int viewId) => _goneViews.Contains(viewId);

    // Another room's views are nothing to this one.
    private void ForgetGoneViews()
    {
        _goneViews.Clear();
        _goneOrder.Clear();
    }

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
