using Garenne.Game.Names;
using Garenne.Net;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Rooms;

// The room's players: join order, nickname, score, colour properties, and their change events.
public sealed partial class RoomSession
{
    /// <summary>The player properties the game uses and the one type each may hold.</summary>
    private static readonly Dictionary<string, Type> PropertyTypes = new(StringComparer.Ordinal)
    {
        [RoomNames.ColorRed] = typeof(float),
        [RoomNames.ColorGreen] = typeof(float),
        [RoomNames.ColorBlue] = typeof(float),
        [RoomNames.IsBot] = typeof(bool),
    };

    // Accepted values only: a value of the wrong type leaves the last good one.
    private readonly Dictionary<(int Actor, string Key), object> _properties = new();

    public event Action<Player>? PlayerEntered;

    public event Action<Player>? PlayerLeft;

    public event Action<Player>? MasterSwitched;

    public event Action<Player, string>? PlayerPropertyChanged;

    public event Action<Player>? PlayerNicknameChanged;

    public event Action<Player>? PlayerScoreChanged;

    /// <summary>The room's players in join order.</summary>
    public IReadOnlyList<Player> Players => Client.Players;

    public Player? LocalPlayer => Client.LocalPlayer;

    public int LocalActorNumber => Client.LocalActorNumber;

    public bool IsMaster => Client.IsMasterClient;

    public Player? Master => Client.MasterClient;

    public Player? GetPlayer(int actorNumber) => Client.GetPlayer(actorNumber);

    /// <summary>The local nickname; the profile's "pseudo" is taken at each connection.</summary>
    public string Nickname
    {
        get => Client.NickName;
        set => Client.NickName = value;
    }

    public void SetScore(int score) => Client.SetScore(score);

    /// <summary>Publishes the local rabbit's colour ("ColorR", "ColorG", "ColorB"); kept for the next room when outside one.</summary>
    public void SetColor(float red, float green, float blue)
    {
        Client.SetLocalProperty(RoomNames.ColorRed, red);
        Client.SetLocalProperty(RoomNames.ColorGreen, green);
        Client.SetLocalProperty(RoomNames.ColorBlue, blue);
        if (Client.LocalPlayer is { } me)
        {
            AcceptProperties(me, notify: false);
        }
    }

    /// <summary>
    /// Asks the server to remove another player of the room; only the master's request is carried out (the server
    /// checks). False when there is nobody to ask about.
    /// </summary>
    public bool RemovePlayer(Player player) => Client.RemovePlayer(player);

    /// <summary>Set on a bot player: every room it joins marks it as one.</summary>
    public bool IsBotPlayer { get; set; }

    /// <summary>Whether a player says it is a bot (a wrong type reads as a person).</summary>
    public bool IsBot(Player player) =>
        player.ActorNumber == LocalActorNumber && Client.LocalPlayer is { } me
            ? me.CustomProperties.TryGetValue(RoomNames.IsBot, out var own) && own is true
            : _properties.TryGetValue((player.ActorNumber, RoomNames.IsBot), out var v) && v is true;

    /// <summary>The room's players that are not bots.</summary>
    public int HumanCount => Client.Players.Count(p => !IsBot(p));

    /// <summary>A player's colour, once all three components came with the right type.</summary>
    public bool TryGetColor(Player player, out float red, out float green, out float blue)
    {
        red = green = blue = 0;
        if (!TryGetFloat(player, RoomNames.ColorRed, out red) || !TryGetFloat(player, RoomNames.ColorGreen, out green))
        {
            return false;
        }
        return TryGetFloat(player, RoomNames.ColorBlue, out blue);
    }

    private bool TryGetFloat(Player player, string key, out float value)
    {
        if (_properties.TryGetValue((player.ActorNumber, key), out var v) && v is float f)
        {
            value = f;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>Takes what a player's properties hold now; false when a known key held the wrong type.</summary>
    private bool AcceptProperty(Player player, string key)
    {
        if (!player.CustomProperties.TryGetValue(key, out var value))
        {
            return false;
        }
        if (PropertyTypes.TryGetValue(key, out var type) && value.GetType() != type)
        {
            Counters.RefusedProperties++;
            _log.LogWarning("room session: property {Key} of player {Actor} refused: {Type} instead of {Expected}",
                key, player.ActorNumber, value.GetType().Name, type.Name);
            return false;
        }
        _properties[(player.ActorNumber, key)] = value;
        return true;
    }

    private void AcceptProperties(Player player, bool notify)
    {
        foreach (var key in player.CustomProperties.Keys.ToArray())
        {
            if (AcceptProperty(player, key) && notify)
            {
                PlayerPropertyChanged?.Invoke(player, key);
            }
        }
    }

    private void AcceptRoomProperties()
    {
        _properties.Clear();
        foreach (var p in Client.Players)
        {
            AcceptProperties(p, notify: false);
        }
    }

    private void ForgetRoomProperties() => _properties.Clear();

    void IRoomListener.OnPlayerEntered(Player player)
    {
        AcceptProperties(player, notify: false);
        PlayerEntered?.Invoke(player);
    }

    void IRoomListener.OnPlayerLeft(Player player)
    {
        foreach (var key in _properties.Keys.Where(k => k.Actor == player.ActorNumber).ToArray())
        {
            _properties.Remove(key);
        }
        PlayerLeft?.Invoke(player);
    }

    void IRoomListener.OnMasterClientSwitched(Player newMaster) => MasterSwitched?.Invoke(newMaster);

    void IRoomListener.OnPlayerPropertyChanged(Player player, string key)
    {
        if (AcceptProperty(player, key))
        {
            PlayerPropertyChanged?.Invoke(player, key);
        }
    }

    void IRoomListener.OnPlayerNicknameChanged(Player player) => PlayerNicknameChanged?.Invoke(player);

    void IRoomListener.OnPlayerScoreChanged(Player player) => PlayerScoreChanged?.Invoke(player);
}
