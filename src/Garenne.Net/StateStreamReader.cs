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

    public int ReadInt() => Read<int>();

    public float ReadFloat() => Read<float>();

    public double ReadDouble() => Read<double>();

    public bool ReadBool() => Read<bool>();

    public string ReadString() => Read<string>() ?? "";

    public Vector3 ReadVector3() => Read<Vector3>();

    public Quaternion ReadQuaternion() => Read<Quaternion>();

    public int[] ReadIntArray() => Read<int[]>() ?? [];
}
