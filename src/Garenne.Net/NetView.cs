using System.Numerics;

namespace Garenne.Net;

/// <summary>
/// One networked object. Player views have ids owner × 1000 + counter and belong to their creator;
/// scene views have ids below 1000 and belong to whoever is master.
/// </summary>
public sealed class NetView
{
    private readonly RoomClient _client;

    internal NetView(RoomClient client, int viewId, int creatorActor, string? resourceName, Vector3 position, Quaternion rotation)
    {
        _client = client;
        ViewId = viewId;
        CreatorActor = creatorActor;
        ResourceName = resourceName;
        Position = position;
        Rotation = rotation;
    }

    public int ViewId { get; }

    public bool IsSceneView => CreatorActor == 0;

    /// <summary>0 for scene views.</summary>
    public int CreatorActor { get; }

    public int OwnerActorNumber => IsSceneView ? _client.MasterActorNumber : CreatorActor;

    public Player? Owner => _client.GetPlayer(OwnerActorNumber);

    public bool IsMine => IsSceneView ? _client.IsMasterClient : CreatorActor == _client.LocalActorNumber;

    public string? ResourceName { get; }

    /// <summary>Where the object was created.</summary>
    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Free slot for the game's own object (its view component).</summary>
    public object? Tag { get; set; }

    /// <summary>Streamed parts, written and read in this order.</summary>
    public List<IStreamObserver> Observers { get; } = new();

    public void Rpc(string method, RpcTarget target, params object[] args) => _client.Rpc(this, method, target, args);

    public override string ToString() => $"view {ViewId} ({ResourceName ?? "scene"})";
}
