namespace Garenne.Game.Rooms;

/// <summary>
/// A part of a networked object built from the resource table. It hears of its view as soon as the
/// object is made, before any call for it arrives, and sets its call handlers and streams there.
/// </summary>
public interface INetworkedComponent
{
    void OnNetworkReady(NetworkObject network);
}
