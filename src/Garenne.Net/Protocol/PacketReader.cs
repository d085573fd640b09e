/*
 * Walks a cursor over one message's bytes, with each read reporting failure as false. The
 * multi-byte numbers are little-endian and go through TryReadSpan, which checks the length before
 * the cursor moves; vectors and quaternions are built from float reads. The cursor lives in the
 * struct itself, so helpers must take it by ref: a copy would advance alone. After a failed read
 * the cursor may already have moved, so drop the message rather than try another read.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Garenne.Net.Protocol;

/// <summary>Bounds-checked reader over one received message; every read can fail, none throws.</summary>
internal ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> _data;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        Position = 0;
    }

    public int Position { get; private set; }

    public readonly int Remaining => _data.Length - Position;

    public readonly bool AtEnd => Position == _data.Length;

    /// <summary>
    /// Looks at the unread bytes without moving the cursor.
    /// </summary>
    public readonly ReadOnlySpan<byte> Rest => _data[Position..];

    public bool TrySkip(int count)
    {
        // Comparing with Remaining, rather than adding count to Position, keeps a huge count from
        // overflowing. With 10 bytes and Position 6, a count of 4 passes and 5 fails.
        if (count < 0 || count > Remaining)
        {
            return false;
        }
        Position += count;
        return true;
    }

    public bool TryReadSpan(int count, out ReadOnlySpan<byte> span)
    {
        if (count < 0 || count > Remaining)
        {
            span = default;
            return false;
        }
        // The span is a view into the message, not a copy, so it lives no longer than the
        // message's buffer.
        span = _data.Slice(Position, count);
        Position += count;
        return true;
    }

    public bool TryReadByte(out byte value)
    {
        if (Remaining < 1)
        {
            value = 0;
            return false;
        }
        value = _data[Position++];
        return true;
    }

    public bool TryReadBool(out bool value)
    {
        value = false;
        // Only 0 and 1 are booleans; a byte such as 2 is refused, though the cursor has already
        // passed it.
        if (!TryReadByte(out var b) || b > 1)
        {
            return false;
        }
        value = b == 1;
        return true;
    }

    public bool TryReadUShort(out ushort value)
    {
        value = 0;
        if (!TryReadSpan(2, out var s))
        {
            return false;
        }
        value = BinaryPrimitives.ReadUInt16LittleEndian(s);
        return true;
    }

    public bool TryReadInt(out int value)
    {
        value = 0;
        if (!TryReadSpan(4, out var s))
        {
            return false;
        }
        value = BinaryPrimitives.ReadInt32LittleEndian(s);
        return true;
    }

    public bool TryReadUInt(out uint value)
    {
        value = 0;
        if (!TryReadSpan(4, out var s))
        {
            return false;
        }
        value = BinaryPrimitives.ReadUInt32LittleEndian(s);
        return true;
    }

    public bool TryReadLong(out long value)
    {
        value = 0;
        if (!TryReadSpan(8, out var s))
        {
            return false;
        }
        value = BinaryPrimitives.ReadInt64LittleEndian(s);
        return true;
    }

    public bool TryReadFloat(out float value)
    {
        value = 0;
        if (!TryReadSpan(4, out var s))
        {
            return false;
        }
        value = BinaryPrimitives.ReadSingleLittleEndian(s);
        return true;
    }

    public bool TryReadDouble(out double value)
    {
        value = 0;
        if (!TryReadSpan(8, out var s))
        {
            return false;
        }
        value = BinaryPrimitives.ReadDoubleLittleEndian(s);
        return true;
    }

    public bool TryReadVector3(out Vector3 value)
    {
        value = default;
        // The reads stop at the first failure and are not undone: with 10 bytes left, x and y are
        // consumed, z fails and 2 bytes remain, while value stays zero.
        if (!TryReadFloat(out var x) || !TryReadFloat(out var y) || !TryReadFloat(out var z))
        {
            return false;
        }
        value = new Vector3(x, y, z);
        return true;
    }

    public bool TryReadQuaternion(out Quaternion value)
    {
        value = default;
        if (!TryReadFloat(out var x) || !TryReadFloat(out var y) || !TryReadFloat(out var z) || !TryReadFloat(out var w))
        {
            return false;
        }
        value = new Quaternion(x, y, z, w);
        return true;
    }

    /// <summary>Skips a string without decoding it (the server only checks its bounds).</summary>
    /// <summary>
    /// Steps over a string, as strict about it as <see cref="TryReadString"/>: a value the service relays without
    /// decoding (a player's property, a call's argument) must be one every client can read, or a player could
    /// put into its own state bytes that make every newcomer's join answer unreadable.
    /// </summary>
    public bool TrySkipString(int maxBytes)
    {
        // The prefix counts encoded bytes, not characters, and is held to maxBytes before the text
        // is touched.
        return TryReadUShort(out var count) && count <= maxBytes && TryReadSpan(count, out var bytes)
            && System.Text.Unicode.Utf8.IsValid(bytes);
    }

    public bool TryReadString(int maxBytes, out string value)
    {
        value = "";
        if (!TryReadUShort(out var count) || count > maxBytes || !TryReadSpan(count, out var bytes))
        {
            return false;
        }
        try
        {
            // Throws on malformed UTF-8 before value is assigned, so the caller gets false and an
            // empty string, with the cursor already past the text.
            value = Utf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>Strict UTF-8: malformed text is refused rather than patched.</summary>
    private static readonly UTF8Encoding Utf8 = new(false, true);
}
