using Garenne.Net;

namespace Garenne.Game.Rooms;

/// <summary>Who may send a remote call; checked on every client before any handler runs.</summary>
public enum CallAuthority
{
    Anyone,
    /// <summary>The room's master.</summary>
    Master,
    /// <summary>The owner of the view the call targets (for a scene view: the master).</summary>
    ViewOwner,
    /// <summary>The owner of the view whose id the call carries in its first argument.</summary>
    NamedViewOwner,
}

/// <summary>Who runs a call: everybody (the sender at once, or through the server when buffered), the others, or the master.</summary>
public enum CallTarget
{
    All,
    Others,
    Master,
    /// <summary>Everybody, the sender too, in the order the server hands calls out: claims that race end the same everywhere.</summary>
    AllViaServer,
}

/// <summary>The sender of a received call, as the session checked it.</summary>
public readonly record struct CallInfo(Player? Sender, int SenderActor, double ServerTime, bool IsReplay)
{
    /// <summary>This client's own call, back from the server (or run at once): what it says is already applied here.</summary>
    public bool IsOwnEcho => Sender is { IsLocal: true } && !IsReplay;
}

/// <summary>
/// One remote call of the game: its wire name, argument types, whether the server keeps it for later
/// joiners, and who may send it. The typed subclasses send and receive it; game code never sees the
/// untyped arguments.
/// </summary>
public abstract class RoomCall
{
    private protected RoomCall(string name, bool buffered, CallAuthority authority, Type[] argumentTypes)
    {
        Name = name;
        Buffered = buffered;
        Authority = authority;
        ArgumentTypes = argumentTypes;
        if (authority == CallAuthority.NamedViewOwner && (argumentTypes.Length == 0 || argumentTypes[0] != typeof(int)))
        {
            throw new ArgumentException($"call {name}: the view it names must be its first argument, an int");
        }
    }

    public string Name { get; }

    public bool Buffered { get; }

    public CallAuthority Authority { get; }

    public IReadOnlyList<Type> ArgumentTypes { get; }

    /// <summary>True when the arguments are exactly the declared types (an int is not a float here).</summary>
    internal bool Matches(object[] args)
    {
        if (args.Length != ArgumentTypes.Count)
        {
            return false;
        }
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == null || args[i].GetType() != ArgumentTypes[i])
            {
                return false;
            }
        }
        return true;
    }

    internal RpcTarget Wire(CallTarget target) => target switch
    {
        CallTarget.All => Buffered ? RpcTarget.AllBuffered : RpcTarget.All,
        CallTarget.Others => RpcTarget.Others,
        CallTarget.AllViaServer => Buffered ? RpcTarget.AllBuffered : RpcTarget.AllViaServer,
        _ => RpcTarget.MasterClient,
    };

    /// <summary>Runs a handler registered for this call with arguments already checked by <see cref="Matches"/>.</summary>
    internal abstract void Invoke(Delegate handler, object[] args, CallInfo info);

    public override string ToString() => Name;
}

public sealed class RoomCall<T1> : RoomCall
    where T1 : notnull
{
    public RoomCall(string name, bool buffered, CallAuthority authority)
        : base(name, buffered, authority, [typeof(T1)])
    {
    }

    public bool Send(NetworkObject view, CallTarget target, T1 a) => view.Send(this, target, [a]);

    public bool Send(NetworkObject view, T1 a) => Send(view, CallTarget.All, a);

    internal override void Invoke(Delegate handler, object[] args, CallInfo info) =>
        ((Action<T1, CallInfo>)handler)((T1)args[0], info);
}

public sealed class RoomCall<T1, T2> : RoomCall
    where T1 : notnull
    where T2 : notnull
{
    public RoomCall(string name, bool buffered, CallAuthority authority)
        : base(name, buffered, authority, [typeof(T1), typeof(T2)])
    {
    }

    public bool Send(NetworkObject view, CallTarget target, T1 a, T2 b) => view.Send(this, target, [a, b]);

    public bool Send(NetworkObject view, T1 a, T2 b) => Send(view, CallTarget.All, a, b);

    internal override void Invoke(Delegate handler, object[] args, CallInfo info) =>
        ((Action<T1, T2, CallInfo>)handler)((T1)args[0], (T2)args[1], info);
}

public sealed class RoomCall<T1, T2, T3> : RoomCall
    where T1 : notnull
    where T2 : notnull
    where T3 : notnull
{
    public RoomCall(string name, bool buffered, CallAuthority authority)
        : base(name, buffered, authority, [typeof(T1), typeof(T2), typeof(T3)])
    {
    }

    public bool Send(NetworkObject view, CallTarget target, T1 a, T2 b, T3 c) => view.Send(this, target, [a, b, c]);

    public bool Send(NetworkObject view, T1 a, T2 b, T3 c) => Send(view, CallTarget.All, a, b, c);

    internal override void Invoke(Delegate handler, object[] args, CallInfo info) =>
        ((Action<T1, T2, T3, CallInfo>)handler)((T1)args[0], (T2)args[1], (T3)args[2], info);
}

public sealed class RoomCall<T1, T2, T3, T4> : RoomCall
    where T1 : notnull
    where T2 : notnull
    where T3 : notnull
    where T4 : notnull
{
    public RoomCall(string name, bool buffered, CallAuthority authority)
        : base(name, buffered, authority, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)])
    {
    }

    public bool Send(NetworkObject view, CallTarget target, T1 a, T2 b, T3 c, T4 d) => view.Send(this, target, [a, b, c, d]);

    public bool Send(NetworkObject view, T1 a, T2 b, T3 c, T4 d) => Send(view, CallTarget.All, a, b, c, d);

    internal override void Invoke(Delegate handler, object[] args, CallInfo info) =>
        ((Action<T1, T2, T3, T4, CallInfo>)handler)((T1)args[0], (T2)args[1], (T3)args[2], (T4)args[3], info);
}
