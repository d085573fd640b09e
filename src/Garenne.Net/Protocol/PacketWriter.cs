/*
 * Builds outgoing messages in one array that is kept across Reset and Begin, so a reused writer
 * stops allocating once it has grown enough. Appending goes through Grow, which reserves the
 * bytes, and the layout is the one PacketReader reads back. A message starts with Begin, receives
 * its fields in order and is taken out through Span or ToArray.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Garenne.Net.Protocol;

/// <summary>Growable little-endian buffer; reused for every outgoing message.</summary>
internal sealed class PacketWriter
{
    private byte[] _buffer;

    public PacketWriter(int capacity = 256) => _buffer = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// Shows the live buffer: a later write can change these bytes or move on to a larger array, so
    /// use the span before writing again. ToArray gives a copy that outlasts reuse.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public byte[] ToArray() => Span.ToArray();

    public void Reset() => Length = 0;

    /// <summary>Drops what was written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    /// <summary>Starts a message: protocol version and type.</summary>
    public void Begin(byte type)
    {
        Length = 0;
        WriteByte(NetProtocol.Version);
        WriteByte(type);
    }

    public void Begin(ClientMessage type) => Begin((byte)type);

    public void Begin(ServerMessage type) => Begin((byte)type);

    /// <summary>
    /// Reserves count bytes at the end and advances Length before they are filled. After a Reset
    /// they may hold old data, so the caller must write them all. With 60 of 64 bytes used, asking
    /// for 10 resizes to max(128, 70) = 128.
    /// </summary>
    private Span<byte> Grow(int count)
    {
        if (Length + count > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        }
        var span = _buffer.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void WriteByte(byte value) => Grow(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    public void WriteLong(long value) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    public void WriteString(string value)
    {
        // The size is checked before anything is written, so a refused text leaves the writer as
        // it was. The limit of 4096 also keeps the cast to ushort exact.
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > NetProtocol.MaxStringBytes)
        {
            throw new ArgumentException($"text longer than {NetProtocol.MaxStringBytes} bytes", nameof(value));
        }
        WriteUShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>Overwrites a byte written earlier.</summary>
    public void PatchByte(int position, byte value) => _buffer[position] = value;

    /// <summary>Overwrites a 16-bit value written earlier (a length known only afterwards).</summary>
    public void PatchUShort(int position, ushort value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(position, 2), value);
}
