/*
 * Builds the payload with PacketWriter and parses it back with PacketReader, field by field in the
 * same order. Decoding accepts at most 256 bytes for each string and fails if any byte is left
 * over after the app version.
 */
namespace Garenne.Net.Protocol;

/// <summary>Payload of a LiteNetLib connection request: protocol version, app key, app version.</summary>
internal static class ConnectRequest
{
    public static byte[] Encode(string appKey, string appVersion)
    {
        var w = new PacketWriter(64);
        w.WriteByte(NetProtocol.Version);
        w.WriteString(appKey);
        w.WriteString(appVersion);
        return w.ToArray();
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out byte protocol, out string appKey, out string appVersion)
    {
        var r = new PacketReader(data);
        appKey = "";
        appVersion = "";
        return r.TryReadByte(out protocol)
            && r.TryReadString(256, out appKey)
            && r.TryReadString(256, out appVersion)
            && r.AtEnd;
    }
}
