using System.Buffers.Binary;
using NSec.Cryptography;

namespace Garenne.Net.Transport;

/// <summary>
/// The keys of one connection, one per direction, derived from an X25519 agreement, and the counters that
/// make each packet's nonce. A packet is sealed with AES-256-GCM where both ends have the processor's AES
/// instructions, else with ChaCha20-Poly1305 (four times slower here on small packets); its header is
/// authenticated with it.
/// Keys are left to the collector: another thread may still be sealing with them when a session ends.
/// </summary>
internal sealed class DatagramSession
{
    public const int PublicKeySize = 32;
    public const int CounterSize = 8;
    public const int TagSize = 16;

    /// <summary>Whether this machine can seal with AES-256-GCM (libsodium's needs AES-NI and CLMUL).</summary>
    public static readonly bool CanUseAes = Aes256Gcm.IsSupported;

    private readonly AeadAlgorithm _aead;
    private readonly Key _sendKey;
    private readonly Key _receiveKey;
    private readonly ReplayWindow _window = new();
    private long _nextCounter = -1;

    private DatagramSession(AeadAlgorithm aead, Key sendKey, Key receiveKey, byte[] clientPublic, byte[] serverPublic)
    {
        _aead = aead;
        _sendKey = sendKey;
        _receiveKey = receiveKey;
        ClientPublic = clientPublic;
        ServerPublic = serverPublic;
    }

    public byte[] ClientPublic { get; }

    public byte[] ServerPublic { get; }

    public bool UsesAes => _aead is Aes256Gcm;

    public static Key NewKeyPair() => Key.Create(KeyAgreementAlgorithm.X25519);

    public static byte[] PublicBytes(Key key) => key.PublicKey.Export(KeyBlobFormat.RawPublicKey);

    /// <summary>Agrees on the session's keys; null when the peer's public key is unusable (a low-order point).</summary>
    public static DatagramSession? Agree(Key own, ReadOnlySpan<byte> peerPublic, bool isClient, bool aes)
    {
        AeadAlgorithm aead = aes ? AeadAlgorithm.Aes256Gcm : AeadAlgorithm.ChaCha20Poly1305;
        if (!PublicKey.TryImport(KeyAgreementAlgorithm.X25519, peerPublic, KeyBlobFormat.RawPublicKey, out var peer) || peer == null)
        {
            return null;
        }
        using var shared = KeyAgreementAlgorithm.X25519.Agree(own, peer);
        if (shared == null)
        {
            return null;
        }
        var ownPublic = PublicBytes(own);
        var (clientPublic, serverPublic) = isClient ? (ownPublic, peerPublic.ToArray()) : (peerPublic.ToArray(), ownPublic);
        Span<byte> salt = stackalloc byte[2 * PublicKeySize];
        clientPublic.CopyTo(salt);
        serverPublic.CopyTo(salt[PublicKeySize..]);
        Span<byte> keys = stackalloc byte[2 * aead.KeySize];
        // The algorithm is part of what the keys are derived for.
        var info = aes ? "garenne rooms datagram keys 1 aes256gcm"u8 : "garenne rooms datagram keys 1 chacha20poly1305"u8;
        KeyDerivationAlgorithm.HkdfSha256.DeriveBytes(shared, salt, info, keys);
        var toServer = Key.Import(aead, keys[..aead.KeySize], KeyBlobFormat.RawSymmetricKey);
        var toClient = Key.Import(aead, keys[aead.KeySize..], KeyBlobFormat.RawSymmetricKey);
        keys.Clear();
        return isClient
            ? new DatagramSession(aead, toServer, toClient, clientPublic, serverPublic)
            : new DatagramSession(aead, toClient, toServer, clientPublic, serverPublic);
    }

    /// <summary>
    /// Seals <paramref name="plain"/> in place: writes the counter at <paramref name="counterAt"/> and the tag
    /// after the text. Everything in <paramref name="packet"/> before the text is authenticated as the header.
    /// </summary>
    public void Seal(Span<byte> packet, int counterAt, int textAt, int textLength)
    {
        var counter = (ulong)Interlocked.Increment(ref _nextCounter);
        BinaryPrimitives.WriteUInt64LittleEndian(packet.Slice(counterAt, CounterSize), counter);
        Span<byte> nonce = stackalloc byte[12];
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
        var text = packet.Slice(textAt, textLength);
        _aead.Encrypt(_sendKey, nonce, packet[..textAt], text, packet.Slice(textAt, textLength + TagSize));
    }

    public enum OpenResult { Opened, Forged, Replayed }

    /// <summary>Opens a sealed packet in place; the text is then at <paramref name="textAt"/>.</summary>
    public OpenResult Open(Span<byte> packet, int counterAt, int textAt, out int textLength)
    {
        textLength = packet.Length - textAt - TagSize;
        if (textLength < 0)
        {
            return OpenResult.Forged;
        }
        var counter = BinaryPrimitives.ReadUInt64LittleEndian(packet.Slice(counterAt, CounterSize));
        lock (_window)
        {
            if (!_window.IsFresh(counter))
            {
                return OpenResult.Replayed;
            }
        }
        Span<byte> nonce = stackalloc byte[12];
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
        var sealedText = packet[textAt..];
        if (!_aead.Decrypt(_receiveKey, nonce, packet[..textAt], sealedText, sealedText[..textLength]))
        {
            return OpenResult.Forged;
        }
        lock (_window)
        {
            // Two copies may be opened at once on different threads: only the first counts.
            if (!_window.IsFresh(counter))
            {
                return OpenResult.Replayed;
            }
            _window.Mark(counter);
        }
        return OpenResult.Opened;
    }
}
