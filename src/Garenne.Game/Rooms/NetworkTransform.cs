/*
 * Each late update either copies the object's pose into the stream, when this client owns the
 * view, or moves the object to the pose sampled from it. OnNetworkReady has to run first: until
 * then LateUpdate returns without touching anything.
 */
using Garenne.Engine.Core;
using Garenne.Net;

namespace Garenne.Game.Rooms;

/// <summary>Streams the object's pose from its owner; the other clients show it smoothed, a little in the past.</summary>
public sealed class NetworkTransform : Component, INetworkedComponent
{
    private NetworkObject? _network;

    public TransformStream Stream { get; } = new();

    public void OnNetworkReady(NetworkObject network)
    {
        _network = network;
        network.AddStream(Stream);
        // Seeds the stream with the pose the object was built at, before any LateUpdate has run.
        Stream.Position = Transform.Position;
        Stream.Rotation = Transform.Rotation;
    }

    protected override void LateUpdate()
    {
        if (_network == null || _network.View.IsDestroyed)
        {
            return;
        }
        if (_network.IsMine)
        {
            Stream.Position = Transform.Position;
            Stream.Rotation = Transform.Rotation;
        }
        else if (Stream.HasReceived)
        {
            // Not reached until a first pose has come in, so the object stays where it was built.
            var (position, rotation) = Stream.Sample(_network.Session.Time);
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
    }
}
