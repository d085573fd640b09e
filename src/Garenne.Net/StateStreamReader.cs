using System.Numerics;
using Garenne.Net.Protocol;

namespace Garenne.Net;

/// <summary>
/// Values of one view's stream update, in the order they were written. A read past the end or of the
/// wrong type gives the default value and marks the update as failed; it never throws.
/// </summary>
public sealed class StateStreamReader
{
    private byte[] _data = [];
    private int _length;
    private int _position;

    public bool Failed { get; private set; }

    public bool HasMore => _position < _length;

    internal void Reset(ReadOnlySpan<byte> data)
    {
        if (_data.Length < data.Length)
        {
            _data = new byte[Math.Max(64, data.Length)];
        }
        data.CopyTo(_data);
        _length = data.Length;
        _position = 0;
        Failed = false;
    }

    public object? ReadNext()
    {
        var r = new PacketReader(_data.AsSpan(_position, _length - _position));
        if (!ValueCodec.TryRead(ref r, out var value))
        {
            Failed = true;
            _position = _length;
            return null;
        }
        _position += r.Position;
        return value;
    }

    private T Read<T>()
    {
        if (Failed)
        {
            return default!;
        }
        var v = ReadNext();
        if (v is T t)
        {
            return t;
        }
        Failed = true;
        return default!;
    }

    // The typed reads take their value straight from the bytes when the next one is of their type: through
    // ReadNext every number, position and rotation of every remote rabbit's update was boxed. Anything
    // else (a wrong type, a short update) goes the general way, which marks the update as failed.
    private bool Next(ValueTag tag, out PacketReader r)
    {
        r = new PacketReader(_data.AsSpan(_position, _length - _position));
        return !Failed && r.TryReadByte(out var t) && t == (byte)tag;
    }

    public int ReadInt()
    {
        if (Next(ValueTag.Int, out var r) && r.TryReadInt(out var v))
        {
            _position += r.Position;
            return v;
        }
        return Read<int>();
    }

    public float ReadFloat()
    {
        if (Next(ValueTag.Float, out var r) && r.TryReadFloat(out var v))
        {
            _position += r.Position;
            return v;
        }
        return Read<float>();
    }

    public double ReadDouble()
    {
        if (Next(ValueTag.Double, out var r) && r.TryReadDouble(out var v))
        {
            _position += r.Position;
            return v;
        }
        return Read<double>();
    }

    public bool ReadBool()
    {
        if (Next(ValueTag.Bool, out var r) && r.TryReadBool(out var v))
        {
            _position += r.Position;
            return v;
        }
        return Read<bool>();
    }

    public string ReadString() => Read<string>() ?? "";

    public Vector3 ReadVector3()
    {
        if (Next(ValueTag.Vector3, out var r) && r.TryReadVector3(out var v))
        {
            _position += r.Position;
            return v;
        }
        return Read<Vector3>();
    }

    public Quaternion ReadQuaternion()
    {
        if (Next(ValueTag.Quaternion, out var r) && r.TryReadQuaternion(out var v))
        {
            _position += r.Position;
            return v;
        }
        return Read<Quaternion>();
    }

    public int[] ReadIntArray() => Read<int[]>() ?? [];
}
