using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using NSec.Cryptography;

namespace Garenne.Net.Transport;

/// <summary>
/// The keys of one connection, one per direction, derived from an X25519 agreement, and the counters that
/// make each packet's nonce. A packet is sealed with AES-256-GCM where both ends have the processor's AES
/// instructions, else with ChaCha20-Poly1305 (four times slower here on small packets); its header is
/// authenticated with it.
/// The expanded keys live in native memory held by safe handles: <see cref="Dispose"/> zeroes and frees them
/// once no call is using them (a seal under way on another thread finishes first; any later one fails).
/// </summary>
internal sealed class DatagramSession : IDisposable
{
    public const int PublicKeySize = 32;
    public const int CounterSize = 8;
    public const int TagSize = 16;
    private const int KeySize = 32;

    /// <summary>Whether this machine can seal with AES-256-GCM (libsodium's test: AES-NI and CLMUL).</summary>
    public static readonly bool CanUseAes = Aes256Gcm.IsSupported;

    private readonly DatagramCipher _send;
    private readonly DatagramCipher _receive;
    private readonly ReplayWindow _window = new();
    private ulong _nextCounter;

    private DatagramSession(DatagramCipher send, DatagramCipher receive, bool usesAes, byte[] clientPublic, byte[] serverPublic)
    {
        _send = send;
        _receive = receive;
        UsesAes = usesAes;
        ClientPublic = clientPublic;
        ServerPublic = serverPublic;
    }

    public byte[] ClientPublic { get; }

    public byte[] ServerPublic { get; }

    public bool UsesAes { get; }

    public static Key NewKeyPair() => Key.Create(KeyAgreementAlgorithm.X25519);

    public static byte[] PublicBytes(Key key) => key.PublicKey.Export(KeyBlobFormat.RawPublicKey);

    /// <summary>Agrees on the session's keys; null when the peer's public key is unusable (a low-order point).</summary>
    public static DatagramSession? Agree(Key own, ReadOnlySpan<byte> peerPublic, bool isClient, bool aes)
    {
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
        Span<byte> keys = stackalloc byte[2 * KeySize];
        // The algorithm is part of what the keys are derived for.
        var info = aes ? "garenne rooms datagram keys 1 aes256gcm"u8 : "garenne rooms datagram keys 1 chacha20poly1305"u8;
        KeyDerivationAlgorithm.HkdfSha256.DeriveBytes(shared, salt, info, keys);
        var toServer = DatagramCipher.Create(aes, keys[..KeySize]);
        var toClient = DatagramCipher.Create(aes, keys[KeySize..]);
        keys.Clear();
        return isClient
            ? new DatagramSession(toServer, toClient, aes, clientPublic, serverPublic)
            : new DatagramSession(toClient, toServer, aes, clientPublic, serverPublic);
    }

    /// <summary>
    /// Seals <paramref name="plain"/> in place: writes the counter at <paramref name="counterAt"/> and the tag
    /// after the text. Everything in <paramref name="packet"/> before the text is authenticated as the header.
    /// Any thread may seal: the transport answers some packets from its receive thread. False when the cipher
    /// failed or the session has ended: the packet must not be sent.
    /// </summary>
    public bool Seal(Span<byte> packet, int counterAt, int textAt, int textLength)
    {
        Span<byte> nonce = stackalloc byte[12];
        nonce[..4].Clear();
        // One lock for the counter and the cipher: the expanded key is not to be shared between threads.
        lock (_send)
        {
            var counter = _nextCounter++;
            BinaryPrimitives.WriteUInt64LittleEndian(packet.Slice(counterAt, CounterSize), counter);
            BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
            return _send.Seal(nonce, packet[..textAt], packet.Slice(textAt, textLength + TagSize));
        }
    }

    /// <summary>Zeroes and frees both directions' keys; the session seals and opens nothing after it.</summary>
    public void Dispose()
    {
        _send.Dispose();
        _receive.Dispose();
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
        Span<byte> nonce = stackalloc byte[12];
        nonce[..4].Clear();
        BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
        var sealedText = packet.Slice(textAt, textLength + TagSize);
        // Under one lock: two copies opened at once on different threads would both look fresh.
        lock (_receive)
        {
            if (!_window.IsFresh(counter))
            {
                return OpenResult.Replayed;
            }
            if (!_receive.Open(nonce, packet[..textAt], sealedText))
            {
                return OpenResult.Forged;
            }
            _window.Mark(counter);
        }
        return OpenResult.Opened;
    }

    /// <summary>One direction's key, expanded once; callers hold its lock. Sealed text is the text then its tag.</summary>
    private abstract class DatagramCipher : IDisposable
    {
        public static DatagramCipher Create(bool aes, ReadOnlySpan<byte> key) =>
            aes ? new AesGcmCipher(key) : new ChaChaCipher(key);

        /// <summary>Seals the text at the start of <paramref name="sealedText"/> in place and writes the tag after it; false when it could not.</summary>
        public abstract bool Seal(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> header, Span<byte> sealedText);

        /// <summary>Opens in place; false, with the text left unusable, when the tag does not match.</summary>
        public abstract bool Open(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> header, Span<byte> sealedText);

        public abstract void Dispose();
    }

    // libsodium's one-call AES-256-GCM expands the key and the hash powers on every packet, which was most of
    // its cost on small packets; its precomputed form keeps them per key. (.NET's AesGcm keeps them too, but its
    // call costs three times as much here.)
    private sealed class AesGcmCipher : DatagramCipher
    {
        private readonly SodiumState _state;

        public AesGcmCipher(ReadOnlySpan<byte> key)
        {
            _state = SodiumState.Allocate(Sodium.crypto_aead_aes256gcm_statebytes());
            if (Sodium.crypto_aead_aes256gcm_beforenm(_state.DangerousGetHandle(), in MemoryMarshal.GetReference(key)) != 0)
            {
                _state.Dispose();
                throw new CryptographicException("AES-256-GCM is not available");
            }
        }

        public override bool Seal(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> header, Span<byte> sealedText)
        {
            var length = sealedText.Length - TagSize;
            ref var text = ref MemoryMarshal.GetReference(sealedText);
            if (!_state.TryEnter(out var state))
            {
                return false;
            }
            try
            {
                return Sodium.crypto_aead_aes256gcm_encrypt_detached_afternm(ref text, ref sealedText[length], out var tagLength, in text, (ulong)length,
                    in MemoryMarshal.GetReference(header), (ulong)header.Length, IntPtr.Zero, in MemoryMarshal.GetReference(nonce), state) == 0
                    && tagLength == TagSize;
            }
            finally
            {
                _state.DangerousRelease();
            }
        }

        public override bool Open(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> header, Span<byte> sealedText)
        {
            var length = sealedText.Length - TagSize;
            ref var text = ref MemoryMarshal.GetReference(sealedText);
            if (!_state.TryEnter(out var state))
            {
                return false;
            }
            try
            {
                return Sodium.crypto_aead_aes256gcm_decrypt_detached_afternm(ref text, IntPtr.Zero, in text, (ulong)length,
                    in sealedText[length], in MemoryMarshal.GetReference(header), (ulong)header.Length, in MemoryMarshal.GetReference(nonce), state) == 0;
            }
            finally
            {
                _state.DangerousRelease();
            }
        }

        public override void Dispose() => _state.Dispose();
    }

    /// <summary>
    /// An expanded key in native memory: zeroed and freed when disposed, or by the collector should a session be
    /// dropped undisposed, and never while a call holds it.
    /// </summary>
    private sealed class SodiumState : SafeHandle
    {
        private nuint _length;

        private SodiumState()
            : base(IntPtr.Zero, ownsHandle: true)
        {
        }

        public override bool IsInvalid => handle == IntPtr.Zero;

        // malloc aligns to 16 bytes on 64-bit systems, as the state needs.
        public static SodiumState Allocate(nuint length)
        {
            var state = new SodiumState { _length = length };
            state.SetHandle(Marshal.AllocHGlobal((nint)length));
            return state;
        }

        /// <summary>Holds the memory for one call; false once the key has been disposed.</summary>
        public bool TryEnter(out IntPtr state)
        {
            var entered = false;
            try
            {
                DangerousAddRef(ref entered);
            }
            catch (ObjectDisposedException)
            {
            }
            state = entered ? handle : IntPtr.Zero;
            return entered;
        }

        protected override bool ReleaseHandle()
        {
            Sodium.sodium_memzero(handle, _length);
            Marshal.FreeHGlobal(handle);
            return true;
        }
    }

    /// <summary>The few libsodium calls NSec does not wrap; NSec loads and initialises the library.</summary>
    private static class Sodium
    {
        private const string Library = "libsodium";

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern nuint crypto_aead_aes256gcm_statebytes();

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int crypto_aead_aes256gcm_beforenm(IntPtr state, in byte key);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int crypto_aead_aes256gcm_encrypt_detached_afternm(ref byte c, ref byte mac, out ulong macLength,
            in byte m, ulong mLength, in byte ad, ulong adLength, IntPtr nsec, in byte npub, IntPtr state);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern int crypto_aead_aes256gcm_decrypt_detached_afternm(ref byte m, IntPtr nsec, in byte c, ulong cLength,
            in byte mac, in byte ad, ulong adLength, in byte npub, IntPtr state);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        public static extern void sodium_memzero(IntPtr pointer, nuint length);
    }

    private sealed class ChaChaCipher(ReadOnlySpan<byte> key) : DatagramCipher
    {
        // NSec keeps the key in memory of its own, zeroed and freed when disposed, and checks libsodium's answers.
        private readonly Key _key = Key.Import(AeadAlgorithm.ChaCha20Poly1305, key, KeyBlobFormat.RawSymmetricKey);

        public override bool Seal(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> header, Span<byte> sealedText)
        {
            try
            {
                AeadAlgorithm.ChaCha20Poly1305.Encrypt(_key, nonce, header, sealedText[..^TagSize], sealedText);
                return true;
            }
            catch (Exception e) when (e is ObjectDisposedException or CryptographicException)
            {
                return false;
            }
        }

        public override bool Open(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> header, Span<byte> sealedText)
        {
            try
            {
                return AeadAlgorithm.ChaCha20Poly1305.Decrypt(_key, nonce, header, sealedText, sealedText[..^TagSize]);
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }

        public override void Dispose() => _key.Dispose();
    }
}
