using Garenne.Game.Profile;
using Garenne.Game.Rooms;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// A rabbit's room identity: its nickname and whether it is eliminated. Only the owner decides them and
/// broadcasts them buffered, so every copy, a late joiner's included, goes through the same states.
/// </summary>
public sealed class NetworkedRabbit : GameBehaviour, INetworkedComponent
{
    public NetworkObject? Network { get; private set; }

    public string Nickname { get; private set; } = "";

    public bool IsEliminated { get; private set; }

    public event Action? Changed;

    public void OnNetworkReady(NetworkObject network)
    {
        Network = network;
        network.On(HuntRoomCalls.GetName, (name, _) =>
        {
            Nickname = name;
            Changed?.Invoke();
        });
        network.On(HuntRoomCalls.GetEliminated, (eliminated, _) =>
        {
            IsEliminated = eliminated;
            Changed?.Invoke();
        });
        if (network.IsMine)
        {
            HuntRoomCalls.GetName.Send(network, Prefs.GetString(ProfileKeys.Nickname));
            HuntRoomCalls.GetEliminated.Send(network, false);
        }
    }

    /// <summary>On the owner: tells everybody this rabbit is (or is no longer) eliminated.</summary>
    public bool Eliminate(bool eliminated) => Network is { IsMine: true } n && HuntRoomCalls.GetEliminated.Send(n, eliminated);
}
