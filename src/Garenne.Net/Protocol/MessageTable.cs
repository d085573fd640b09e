namespace Garenne.Net.Protocol;

/// <summary>
/// Message type → handler, with the one channel and delivery method the type is accepted on. Both the server
/// (client messages) and the client (server messages) dispatch through one.
/// </summary>
internal sealed class MessageTable<THandler> where THandler : Delegate
{
    private readonly Entry?[] _entries = new Entry?[256];

    internal sealed record Entry(string Name, Delivery Delivery, THandler Handler);

    public void Add(ClientMessage type, THandler handler) => Add((byte)type, type.ToString(), MessageDelivery.Of(type), handler);

    public void Add(ServerMessage type, THandler handler) => Add((byte)type, type.ToString(), MessageDelivery.Of(type), handler);

    private void Add(byte type, string name, Delivery delivery, THandler handler)
    {
        if (_entries[type] != null)
        {
            throw new InvalidOperationException($"message type {name} has two handlers");
        }
        _entries[type] = new Entry(name, delivery, handler);
    }

    public Entry? Find(byte type) => _entries[type];

    public IEnumerable<Entry> Entries => _entries.Where(e => e != null)!;
}
