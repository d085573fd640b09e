using Garenne.Engine.Core;
using Garenne.Net;

namespace Garenne.Game.Rooms;

/// <summary>
/// The networked side of an object: its view (id, owner, is-mine) and the handlers of the calls it
/// takes. The object dies with its view; destroying the object of an owned view destroys the view
/// everywhere.
/// </summary>
public sealed class NetworkObject : Component
{
    private readonly Dictionary<RoomCall, Delegate> _handlers = new();

    internal RoomSession Session { get; private set; } = null!;

    public NetView View { get; private set; } = null!;

    public int ViewId => View.ViewId;

    public int OwnerActorNumber => View.OwnerActorNumber;

    public Player? Owner => View.Owner;

    public bool IsMine => View.IsMine;

    public bool IsSceneView => View.IsSceneView;

    public string? ResourceName => View.ResourceName;

    internal void Bind(RoomSession session, NetView view)
    {
        Session = session;
        View = view;
        view.Tag = this;
    }

    public void On<T1>(RoomCall<T1> call, Action<T1, CallInfo> handler) where T1 : notnull => _handlers[call] = handler;

    public void On<T1, T2>(RoomCall<T1, T2> call, Action<T1, T2, CallInfo> handler)
        where T1 : notnull where T2 : notnull => _handlers[call] = handler;

    public void On<T1, T2, T3>(RoomCall<T1, T2, T3> call, Action<T1, T2, T3, CallInfo> handler)
        where T1 : notnull where T2 : notnull where T3 : notnull => _handlers[call] = handler;

    public void On<T1, T2, T3, T4>(RoomCall<T1, T2, T3, T4> call, Action<T1, T2, T3, T4, CallInfo> handler)
        where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull => _handlers[call] = handler;

    /// <summary>Streams this part of the object's state from its owner to the others.</summary>
    public void AddStream(IStreamObserver observer)
    {
        if (!View.Observers.Contains(observer))
        {
            View.Observers.Add(observer);
        }
    }

    internal Delegate? HandlerOf(RoomCall call) => _handlers.GetValueOrDefault(call);

    internal bool Send(RoomCall call, CallTarget target, object[] args) => Session.Send(this, call, target, args);

    protected override void OnDestroy() => Session?.ObjectDestroyed(this);
}
