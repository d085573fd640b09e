/*
 * Handles the messages by which a player changes its nickname, a custom property or its score, and
 * writes a player's whole state for others to read. Each handler refuses a sender outside a room,
 * checks the message to its end before changing anything, stores the value on the Connection, then
 * builds the news in the shared _state.Out and sends it to the others, not to the sender. A false
 * return makes RoomServer count the message as malformed.
 */
using Garenne.Net.Protocol;

namespace Garenne.Rooms;

/// <summary>What a player shows the room: nickname, custom properties and score.</summary>
internal sealed class PlayerState
{
    private readonly ServerState _state;

    public PlayerState(ServerState state) => _state = state;

    public void Register(MessageTable<ClientMessageHandler> table)
    {
        table.Add(ClientMessage.SetNickname, OnNickname);
        table.Add(ClientMessage.SetProperty, OnProperty);
        table.Add(ClientMessage.SetScore, OnScore);
    }

    /// <summary>
    /// Adds to a message the caller has already begun, and does not send it: RoomMembership uses it
    /// for Joined and PlayerEntered.
    /// </summary>
    public static void Write(PacketWriter w, Connection p)
    {
        w.WriteInt(p.Actor);
        w.WriteString(p.NickName);
        w.WriteInt(p.Score);
        // One byte is enough because OnProperty adds no key once 255 are held.
        w.WriteByte((byte)p.Properties.Count);
        foreach (var (key, value) in p.Properties)
        {
            w.WriteString(key);
            w.WriteBytes(value);
        }
        w.WriteBool(p.Inactive);
    }

    private bool OnNickname(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        if (c.Room == null || !r.TryReadString(256, out var nick) || !r.AtEnd)
        {
            return false;
        }
        c.NickName = nick;
        var w = _state.Out;
        w.Begin(ServerMessage.NicknameChanged);
        w.WriteInt(c.Actor);
        w.WriteString(nick);
        _state.SendToOthers(c.Room, c);
        return true;
    }

    private bool OnProperty(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        if (c.Room == null || !r.TryReadString(128, out var key))
        {
            return false;
        }
        var valueStart = r.Position;
        if (!ValueCodec.TrySkip(ref r, out var tag) || !ValueCodec.IsPropertyTag(tag) || !r.AtEnd)
        {
            return false;
        }
        // The slice runs from the value's tag to the message's end. It is copied because the span
        // points into the receive buffer, while the property outlives this call.
        var value = message[valueStart..].ToArray();
        var index = c.Properties.FindIndex(p => p.Key == key);
        if (index >= 0)
        {
            // Replacing keeps the key's position and works even with 255 keys held.
            c.Properties[index] = new KeyValuePair<string, byte[]>(key, value);
        }
        else if (c.Properties.Count < byte.MaxValue)
        {
            c.Properties.Add(new KeyValuePair<string, byte[]>(key, value));
        }
        else
        {
            return false;
        }
        var w = _state.Out;
        w.Begin(ServerMessage.PropertyChanged);
        w.WriteInt(c.Actor);
        w.WriteString(key);
        w.WriteBytes(value);
        _state.SendToOthers(c.Room, c);
        return true;
    }

    private bool OnScore(Connection c, ref PacketReader r, ReadOnlySpan<byte> message)
    {
        if (c.Room == null || !r.TryReadInt(out var score) || !r.AtEnd)
        {
            return false;
        }
        c.Score = score;
        var w = _state.Out;
        w.Begin(ServerMessage.ScoreChanged);
        w.WriteInt(c.Actor);
        w.WriteInt(score);
        _state.SendToOthers(c.Room, c);
        return true;
    }
}
