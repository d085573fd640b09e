using LiteNetLib;

namespace Garenne.Net.Protocol;

/// <summary>The channel and delivery method a message travels on, as the transport reports them on arrival.</summary>
internal readonly record struct Delivery(byte Channel, DeliveryMethod Method)
{
    public static readonly Delivery Reliable = new(NetProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered);

    /// <summary>A client's stream updates: only the newest matters, so late ones are dropped by the transport.</summary>
    public static readonly Delivery Sequenced = new(NetProtocol.StreamChannel, DeliveryMethod.Sequenced);

    /// <summary>The transport carries no channel number on unreliable packets and reports them on channel 0.</summary>
    public static readonly Delivery Unreliable = new(0, DeliveryMethod.Unreliable);

    public override string ToString() => $"{Method} on channel {Channel}";
}
