using System.Buffers.Binary;
using Garenne.Net.Transport;
using NSec.Cryptography;

namespace Garenne.Net.Tests.Transport;

/// <summary>
/// The wire format checked against the algorithms as NSec's one-call functions compute them, independently of
/// how the session keeps its keys: a client of an earlier build must still open what a server of this one seals.
/// </summary>
public class DatagramSessionTests
{
    public static TheoryData<bool> Algorithms => DatagramSession.CanUseAes ? new() { true, false } : new() { false };

    /// <summary>A send racing the session's end must not go out unsealed, nor a packet open under freed keys.</summary>
    [Theory]
    [MemberData(nameof(Algorithms))]
    public void An_ended_session_seals_and_opens_nothing(bool aes)
    {
        var clientKey = DatagramSession.NewKeyPair();
        var serverKey = DatagramSession.NewKeyPair();
        var client = DatagramSession.Agree(clientKey, DatagramSession.PublicBytes(serverKey), isClient: true, aes)!;
        var server = DatagramSession.Agree(serverKey, DatagramSession.PublicBytes(clientKey), isClient: false, aes)!;
        var packet = Sealed([1, 2, 3]);
        Assert.True(client.Seal(packet, 1, 9, 3));
        var copy = packet.ToArray();

        server.Dispose();
        Assert.Equal(DatagramSession.OpenResult.Forged, server.Open(copy, 1, 9, out _));
        client.Dispose();
        client.Dispose();
        Assert.False(client.Seal(Sealed([1, 2, 3]), 1, 9, 3));
    }

    [Theory]
    [MemberData(nameof(Algorithms))]
    public void A_sealed_packet_is_the_plain_aead_of_the_derived_key_and_opens_both_ways(bool aes)
    {
        var clientKey = DatagramSession.NewKeyPair();
        var serverKey = DatagramSession.NewKeyPair();
        var client = DatagramSession.Agree(clientKey, DatagramSession.PublicBytes(serverKey), isClient: true, aes)!;
        var server = DatagramSession.Agree(serverKey, DatagramSession.PublicBytes(clientKey), isClient: false, aes)!;
        AeadAlgorithm aead = aes ? AeadAlgorithm.Aes256Gcm : AeadAlgorithm.ChaCha20Poly1305;
        var (toServer, toClient) = ReferenceKeys(clientKey, serverKey, aes);

        foreach (var size in new[] { 1, 60, 1200 })
        {
            var text = Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray();
            var packet = Sealed(text);
            client.Seal(packet, 1, 9, size);
            // Seal writes its counter into bytes 1 to 8, so the reference can only be computed
            // afterwards, from the untouched text.
            var counter = BinaryPrimitives.ReadUInt64LittleEndian(packet.AsSpan(1));
            Assert.Equal(aead.Encrypt(toServer, Nonce(counter), packet.AsSpan(0, 9), text), packet[9..]);
            Assert.Equal(DatagramSession.OpenResult.Opened, server.Open(packet, 1, 9, out var length));
            Assert.Equal(text, packet.AsSpan(9, length).ToArray());

            // And the other way: what the reference seals, the session opens, once.
            var reply = Sealed(text);
            BinaryPrimitives.WriteUInt64LittleEndian(reply.AsSpan(1), counter);
            aead.Encrypt(toClient, Nonce(counter), reply.AsSpan(0, 9), text).CopyTo(reply, 9);
            // Open decrypts in place, so the replay needs a copy taken before the first Open.
            var copy = reply.ToArray();
            Assert.Equal(DatagramSession.OpenResult.Opened, client.Open(reply, 1, 9, out length));
            Assert.Equal(text, reply.AsSpan(9, length).ToArray());
            Assert.Equal(DatagramSession.OpenResult.Replayed, client.Open(copy, 1, 9, out _));

            var forged = Sealed(text);
            // A counter the client has not seen yet, so the refusal comes from the tag and not
            // from the replay check.
            BinaryPrimitives.WriteUInt64LittleEndian(forged.AsSpan(1), counter + 100);
            aead.Encrypt(toServer, Nonce(counter + 100), forged.AsSpan(0, 9), text).CopyTo(forged, 9);
            // Sealed with the other direction's key: refused.
            Assert.Equal(DatagramSession.OpenResult.Forged, client.Open(forged, 1, 9, out _));
        }
    }

    /// <summary>
    /// Returns the text still unsealed, behind a 9-byte header and with room for the tag: 60 bytes
    /// of text make 9 + 60 + 16 = 85.
    /// </summary>
    private static byte[] Sealed(byte[] text)
    {
        var packet = new byte[9 + text.Length + DatagramSession.TagSize];
        packet[0] = 0xA3;
        text.CopyTo(packet, 9);
        return packet;
    }

    private static byte[] Nonce(ulong counter)
    {
        // Four zero bytes, then the counter in little-endian: 258 gives 2 in byte 4 and 1 in byte
        // 5.
        var nonce = new byte[12];
        BinaryPrimitives.WriteUInt64LittleEndian(nonce.AsSpan(4), counter);
        return nonce;
    }

    private static (Key ToServer, Key ToClient) ReferenceKeys(Key clientKey, Key serverKey, bool aes)
    {
        using var shared = KeyAgreementAlgorithm.X25519.Agree(serverKey, clientKey.PublicKey)!;
        // The client's public key comes first whichever side derives; swapping the two changes the
        // salt and so both keys.
        var salt = DatagramSession.PublicBytes(clientKey).Concat(DatagramSession.PublicBytes(serverKey)).ToArray();
        var info = aes ? "garenne rooms datagram keys 1 aes256gcm"u8.ToArray() : "garenne rooms datagram keys 1 chacha20poly1305"u8.ToArray();
        // One 64-byte output is split in two: bytes 0 to 31 seal towards the server, 32 to 63
        // towards the client.
        var keys = KeyDerivationAlgorithm.HkdfSha256.DeriveBytes(shared, salt, info, 64);
        AeadAlgorithm aead = aes ? AeadAlgorithm.Aes256Gcm : AeadAlgorithm.ChaCha20Poly1305;
        return (Key.Import(aead, keys.AsSpan(0, 32), KeyBlobFormat.RawSymmetricKey),
            Key.Import(aead, keys.AsSpan(32, 32), KeyBlobFormat.RawSymmetricKey));
    }
}
