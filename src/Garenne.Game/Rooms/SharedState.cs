namespace Garenne.Game.Rooms;

/// <summary>
/// Base of a networked subsystem's shared state: plain fields, one setter each that returns when
/// nothing changed, assigns, and sends. Only the copy on the client that controls the linked object
/// (the master for a scene object, the owner otherwise) sends; a copy made with <c>new</c> and never
/// linked just holds values.
/// </summary>
public abstract class SharedState
{
    /// <summary>The networked object the state travels on; null for a local copy.</summary>
    public NetworkObject? Link { get; private set; }

    /// <summary>True when this copy is the one that sends.</summary>
    public bool IsAuthority => Link is { IsDestroyed: false } link && !link.View.IsDestroyed && link.IsMine && link.Session.InRoom;

    /// <summary>Ties the state to its object: its call handlers and streams are set there.</summary>
    public void Attach(NetworkObject link)
    {
        Link = link;
        OnAttach(link);
    }

    protected abstract void OnAttach(NetworkObject link);

    /// <summary>The usual setter body: false when the value is unchanged, else assigns.</summary>
    protected static bool Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return false;
        }
        field = value;
        return true;
    }
}
