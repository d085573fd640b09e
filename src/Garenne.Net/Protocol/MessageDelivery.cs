namespace Garenne.Net.Protocol;

/// <summary>
/// Which channel and delivery method each message type travels on. Senders take it from here and receivers
/// drop what arrives any other way, so the two sides cannot drift apart.
/// </summary>
internal static class MessageDelivery
{
    private static readonly Delivery?[] FromClient = new Delivery?[256];
    private static readonly Delivery?[] FromServer = new Delivery?[256];

    static MessageDelivery()
    {
        foreach (var type in Enum.GetValues<ClientMessage>())
        {
            FromClient[(byte)type] = type switch
            {
                ClientMessage.Stream => Delivery.Sequenced,
                // A lost time sample is replaced by the next; a resent one would only spoil the round trip.
                ClientMessage.TimeRequest => Delivery.Unreliable,
                _ => Delivery.Reliable,
            };
        }
        foreach (var type in Enum.GetValues<ServerMessage>())
        {
            FromServer[(byte)type] = type switch
            {
                // Relayed streams carry their own sequence number per sender.
                ServerMessage.Stream => Delivery.Unreliable,
                ServerMessage.TimeReply => Delivery.Unreliable,
                _ => Delivery.Reliable,
            };
        }
    }

    public static Delivery Of(ClientMessage type) => FromClient[(byte)type] ?? throw new ArgumentOutOfRangeException(nameof(type));

    public static Delivery Of(ServerMessage type) => FromServer[(byte)type] ?? throw new ArgumentOutOfRangeException(nameof(type));
}
