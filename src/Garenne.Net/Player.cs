namespace Garenne.Net;

/// <summary>A player of the current room, as every client sees it.</summary>
public sealed class Player
{
    private readonly Dictionary<string, object> _properties = new(StringComparer.Ordinal);

    internal Player(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>Player number in the room: 1 for the first to join, never reused in that room.</summary>
    public int ActorNumber { get; }

    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    public bool IsMasterClient { get; internal set; }

    public int Score { get; internal set; }

    public bool HasLeft { get; internal set; }

    /// <summary>Its connection dropped: its place, score and objects wait for it to come back, for a while.</summary>
    public bool IsInactive { get; internal set; }

    /// <summary>Custom properties: int, float, string or bool values by key.</summary>
    public IReadOnlyDictionary<string, object> CustomProperties => _properties;

    public bool TryGetProperty<T>(string key, out T value)
    {
        if (_properties.TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    internal void SetProperty(string key, object value) => _properties[key] = value;

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
