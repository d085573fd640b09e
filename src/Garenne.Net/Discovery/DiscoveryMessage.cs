using System.Text;

namespace Garenne.Net.Discovery;

/// <summary>
/// The two datagrams of local discovery. A request is a fixed, padded size at least as long as any answer,
/// so a forged source address cannot turn a host into an amplifier.
/// </summary>
public static class DiscoveryMessage
{
    public const int RequestSize = 128;
    public const int MaxTextBytes = 32;
    public const int MaxPlayers = 255;

    private const byte Version = 1;
    private const byte KindRequest = 1;
    private const byte KindAnswer = 2;
    private static ReadOnlySpan<byte> Magic => "GRNL"u8;
    private const int Header = 6;

    public const int MagicLength = 4;

    public static bool HasMagic(ReadOnlySpan<byte> data) => data.Length >= MagicLength && data[..MagicLength].SequenceEqual(Magic);

    public static byte[] Request()
    {
        var bytes = new byte[RequestSize];
        Magic.CopyTo(bytes);
        bytes[4] = Version;
        bytes[5] = KindRequest;
        return bytes;
    }

    /// <summary>A request is exactly its size with zero padding: anything else is malformed.</summary>
    public static bool IsRequest(ReadOnlySpan<byte> data) =>
        data.Length == RequestSize && data[..4].SequenceEqual(Magic) && data[4] == Version && data[5] == KindRequest
        && !data[Header..].ContainsAnyExcept((byte)0);

    /// <summary>Texts are cut to their byte bound on a character boundary; the count is clamped.</summary>
    public static byte[] Answer(LanGameFacts facts)
    {
        var bytes = new List<byte>(RequestSize);
        bytes.AddRange(Magic);
        bytes.Add(Version);
        bytes.Add(KindAnswer);
        bytes.Add((byte)Math.Clamp(facts.Players, 0, MaxPlayers));
        foreach (var text in (ReadOnlySpan<string>)[facts.Nickname, facts.Mode, facts.Version])
        {
            var encoded = Cut(text);
            bytes.Add((byte)encoded.Length);
            bytes.AddRange(encoded);
        }
        return bytes.ToArray();
    }

    public static bool TryReadAnswer(ReadOnlySpan<byte> data, out LanGameFacts facts)
    {
        facts = null!;
        if (data.Length < Header + 1 || data.Length > RequestSize || !data[..4].SequenceEqual(Magic) || data[4] != Version || data[5] != KindAnswer)
        {
            return false;
        }
        var players = data[Header];
        var at = Header + 1;
        var texts = new string[3];
        for (var i = 0; i < texts.Length; i++)
        {
            if (at >= data.Length || data[at] > MaxTextBytes || at + 1 + data[at] > data.Length)
            {
                return false;
            }
            var field = data.Slice(at + 1, data[at]);
            if (!System.Text.Unicode.Utf8.IsValid(field))
            {
                return false;
            }
            texts[i] = Encoding.UTF8.GetString(field);
            if (texts[i].Any(char.IsControl))
            {
                return false;
            }
            at += 1 + data[at];
        }
        if (at != data.Length || texts[0].Length == 0 || texts[1].Length == 0 || texts[2].Length == 0)
        {
            return false;
        }
        facts = new LanGameFacts(texts[0], players, texts[1], texts[2]);
        return true;
    }

    private static byte[] Cut(string text)
    {
        var encoded = Encoding.UTF8.GetBytes(text);
        if (encoded.Length <= MaxTextBytes)
        {
            return encoded;
        }
        var end = MaxTextBytes;
        // Back to the start of a character: continuation bytes are 10xxxxxx.
        while (end > 0 && (encoded[end] & 0xC0) == 0x80) end--;
        return encoded[..end];
    }
}
