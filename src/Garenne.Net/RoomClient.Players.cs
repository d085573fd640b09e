/*
 * Applies the local player's changes to LocalPlayer at once and, unless offline, sends each as one
 * message built in the shared _out writer: Begin, then the fields in order, then Send. Changes the
 * server reports come in through the Handle methods, which look the player up in _playersByActor,
 * update it and notify the game. A handler that returns false makes Receive count the message as
 * malformed.
 */
using Garenne.Net.Protocol;

namespace Garenne.Net;

// The local player's nickname, custom properties and score, and the other players' changes of them.
public sealed partial class RoomClient
{
    /// <summary>
    /// Properties set while outside a room, kept until ApplyPendingProperties; setting a key twice
    /// keeps the last value.
    /// </summary>
    private readonly Dictionary<string, object> _pendingProperties = new(StringComparer.Ordinal);
    private string _nickName = "";

    public string NickName
    {
        get => _nickName;
        set
        {
            if (_nickName == value)
            {
                return;
            }
            _nickName = value;
            // With no local player yet, the name stays in _nickName alone and nothing is sent.
            if (LocalPlayer == null)
            {
                return;
            }
            LocalPlayer.NickName = value;
            if (!_offline)
            {
                _out.Begin(ClientMessage.SetNickname);
                _out.WriteString(value);
                Send();
            }
        }
    }

    public void SetLocalProperty(string key, int value) => SetLocalPropertyCore(key, value);

    public void SetLocalProperty(string key, float value) => SetLocalPropertyCore(key, value);

    public void SetLocalProperty(string key, string value) => SetLocalPropertyCore(key, value);

    public void SetLocalProperty(string key, bool value) => SetLocalPropertyCore(key, value);

    private void SetLocalPropertyCore(string key, object value)
    {
        if (LocalPlayer == null || !InRoom)
        {
            _pendingProperties[key] = value;
            return;
        }
        LocalPlayer.SetProperty(key, value);
        if (!_offline)
        {
            _out.Begin(ClientMessage.SetProperty);
            _out.WriteString(key);
            ValueCodec.Write(_out, value);
            Send();
        }
    }

    /// <summary>
    /// Call only once LocalPlayer is set and InRoom is true: otherwise SetLocalPropertyCore puts
    /// each value back among the pending ones and the Clear below loses them.
    /// </summary>
    private void ApplyPendingProperties()
    {
        foreach (var (k, v) in _pendingProperties)
        {
            SetLocalPropertyCore(k, v);
        }
        _pendingProperties.Clear();
    }

    /// <summary>
    /// Unlike a property, a score set outside a room is dropped, not kept for the next one.
    /// </summary>
    public void SetScore(int score)
    {
        if (LocalPlayer == null || !InRoom)
        {
            return;
        }
        LocalPlayer.Score = score;
        if (!_offline)
        {
            _out.Begin(ClientMessage.SetScore);
            _out.WriteInt(score);
            Send();
        }
    }

    /// <summary>
    /// Sends the new total, not the delta: with a score of 10, AddScore(5) sends 15.
    /// </summary>
    public void AddScore(int delta) => SetScore((LocalPlayer?.Score ?? 0) + delta);

    /// <summary>
    /// Leaves bytes after the player unread, without checking AtEnd. On false, player may be null
    /// or half filled, so use it only on true.
    /// </summary>
    private static bool TryReadPlayer(ref PacketReader r, int localActor, out Player player)
    {
        player = null!;
        if (!r.TryReadInt(out var actor)
            || !r.TryReadString(NetProtocol.MaxStringBytes, out var nick)
            || !r.TryReadInt(out var score)
            || !r.TryReadByte(out var propCount))
        {
            return false;
        }
        player = new Player(actor, nick, actor == localActor) { Score = score };
        // A propCount of 2 means two key and value pairs, then the inactive flag.
        for (var i = 0; i < propCount; i++)
        {
            if (!r.TryReadString(NetProtocol.MaxStringBytes, out var key) || !ValueCodec.TryRead(ref r, out var value) || value == null)
            {
                return false;
            }
            player.SetProperty(key, value);
        }
        if (!r.TryReadBool(out var inactive))
        {
            return false;
        }
        player.IsInactive = inactive;
        return true;
    }

    private bool HandleNickname(ref PacketReader r)
    {
        // Everything is checked before the player is touched, so a refused message changes
        // nothing; an actor not in the room is refused too.
        if (!r.TryReadInt(out var actor) || !r.TryReadString(NetProtocol.MaxStringBytes, out var nick) || !r.AtEnd
            || !_playersByActor.TryGetValue(actor, out var p))
        {
            return false;
        }
        p.NickName = nick;
        Notify(l => l.OnPlayerNicknameChanged(p));
        return true;
    }

    private bool HandleProperty(ref PacketReader r)
    {
        if (!r.TryReadInt(out var actor) || !r.TryReadString(NetProtocol.MaxStringBytes, out var key)
            || !ValueCodec.TryRead(ref r, out var value) || value == null || !r.AtEnd
            || !_playersByActor.TryGetValue(actor, out var p))
        {
            return false;
        }
        p.SetProperty(key, value);
        Notify(l => l.OnPlayerPropertyChanged(p, key));
        return true;
    }

    private bool HandleScore(ref PacketReader r)
    {
        if (!r.TryReadInt(out var actor) || !r.TryReadInt(out var score) || !r.AtEnd
            || !_playersByActor.TryGetValue(actor, out var p))
        {
            return false;
        }
        p.Score = score;
        Notify(l => l.OnPlayerScoreChanged(p));
        return true;
    }
}
