/*
 * Encodes an observer's values through ValueCodec into a packet writer it is given;
 * StateStreamReader must read them back in the same order.
 */
using System.Numerics;
using Garenne.Net.Protocol;

namespace Garenne.Net;

/// <summary>Values an owner writes for one view in one stream update.</summary>
public sealed class StateStreamWriter
{
    /// <summary>
    /// Passed in by the creator; nothing here begins or sends the message.
    /// </summary>
    private readonly PacketWriter _w;

    internal StateStreamWriter(PacketWriter w) => _w = w;

    public void Write(int value) => ValueCodec.Write(_w, value);

    /// <summary>
    /// Reading this with ReadDouble fails the update: the reader converts no types.
    /// </summary>
    public void Write(float value) => ValueCodec.Write(_w, value);

    public void Write(double value) => ValueCodec.Write(_w, value);

    public void Write(bool value) => ValueCodec.Write(_w, value);

    public void Write(string value) => ValueCodec.Write(_w, value);

    public void Write(Vector3 value) => ValueCodec.Write(_w, value);

    public void Write(Quaternion value) => ValueCodec.Write(_w, value);

    public void Write(int[] value) => ValueCodec.Write(_w, value);
}
