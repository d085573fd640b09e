using System.Collections.Concurrent;
using System.Net;
using LiteNetLib.Layers;
using Microsoft.Extensions.Logging;
using NSec.Cryptography;

namespace Garenne.Net.Transport;

public enum TransportRole { Client, Server }

/// <summary>
/// Authenticates every datagram of a connection under the transport, so that a datagram carrying another
/// player's address cannot act as that player. The client's connection request carries its X25519 public key;
/// the server answers with its own (per connection) until the client has shown it holds the key, then every
/// packet each way is sealed with the direction's key and a counter that may be used once (AES-256-GCM when
/// both ends have AES instructions, else ChaCha20-Poly1305).
/// A second handshake for an address that has a session is refused until the transport closes that
/// session, so a forged one can neither take nor reset a live connection. Whatever fails is dropped and
/// counted before the transport parses it; junk never reaches the transport's own decoder.
/// </summary>
public sealed class SecureDatagramLayer : PacketLayerBase
{
    // Hello and keyed kinds say which AEAD: the client offers AES-256-GCM when it has it, the server takes
    // it when it has it too, and both are bound into the keys.
    private const byte KindHello = 0xA1;
    private const byte KindKeyed = 0xA2;
    private const byte KindSealed = 0xA3;
    private const byte KindHelloAes = 0xA4;
    private const byte KindKeyedAes = 0xA5;
    private const int KeySize = DatagramSession.PublicKeySize;
    private const int CounterSize = DatagramSession.CounterSize;
    private const int HelloHeader = 1 + KeySize;
    private const int KeyedHeader = 1 + KeySize + CounterSize;
    private const int SealedHeader = 1 + CounterSize;

    // The transport's own packet kind (low five bits of its first byte) for a connection request.
    private const int ConnectRequestKind = 6;
    private const int PeerNotFoundKind = 15;
    private const int ConnectRequestHeader = 18;

    private readonly TransportRole _role;
    private readonly ConcurrentDictionary<EndpointKey, Entry> _entries = new();
    private readonly IDisposable? _logRoute;
    private long _sessionsOpened;
    private long _unauthenticated;
    private long _replayed;
    private long _handshakesRefused;
    private long _malformed;
    private long _sealFailed;
    private PaddedCount _sealed;
    private PaddedCount _opened;
    private int _pending;
    private readonly ConcurrentDictionary<IPAddress, int> _pendingPerAddress = new();
    private long _nextSweep;

    public SecureDatagramLayer(TransportRole role, ILogger? log = null)
        : base(KeyedHeader + DatagramSession.TagSize)
    {
        _role = role;
        TransportLog.Install();
        _logRoute = log == null ? null : TransportLog.Route(log);
    }

    /// <summary>Handshakes not yet confirmed by the client that the server keeps at once; more are refused.</summary>
    public int MaxPendingSessions { get; init; } = 1024;

    /// <summary>
    /// Handshakes not yet confirmed that one IP address may hold: an address that never confirms its handshakes
    /// then fills only its own share, not <see cref="MaxPendingSessions"/>. 0 sets no limit.
    /// </summary>
    public int MaxPendingPerAddress { get; init; } = 16;

    /// <summary>Lets loopback addresses past <see cref="MaxPendingPerAddress"/>: benches whose bots share one machine.</summary>
    public bool LoopbackExempt { get; init; }

    /// <summary>
    /// How long a server waits for a handshake to be confirmed before forgetting it. A client confirms one round
    /// trip after the server's answer, so a few seconds leave room for slow links and resends.
    /// </summary>
    public TimeSpan PendingTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a closed session still seals and opens the transport's last packets.</summary>
    public TimeSpan ClosedLinger { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether a client offers AES-256-GCM; off, it asks for ChaCha20-Poly1305.</summary>
    internal bool OfferAes { get; init; } = DatagramSession.CanUseAes;

    public TransportCounters Counters => new()
    {
        SessionsOpened = Interlocked.Read(ref _sessionsOpened),
        Unauthenticated = Interlocked.Read(ref _unauthenticated),
        Replayed = Interlocked.Read(ref _replayed),
        HandshakesRefused = Interlocked.Read(ref _handshakesRefused),
        Malformed = Interlocked.Read(ref _malformed),
        SealFailed = Interlocked.Read(ref _sealFailed),
        Sealed = Interlocked.Read(ref _sealed.Value),
        Opened = Interlocked.Read(ref _opened.Value),
    };

    /// <summary>Ends the session of an address whose connection the transport closed; a new handshake may follow.</summary>
    public void Forget(IPEndPoint endPoint)
    {
        if (_entries.TryGetValue(EndpointKey.Of(endPoint), out var e) && e.Close(Environment.TickCount64))
        {
            ReleasePending(e);
        }
    }

    /// <summary>Once the transport has stopped: zeroes and frees every session's keys.</summary>
    public void EndSessions()
    {
        foreach (var (key, e) in _entries)
        {
            if (_entries.TryRemove(new KeyValuePair<EndpointKey, Entry>(key, e)))
            {
                e.Close(Environment.TickCount64);
                e.Session?.Dispose();
            }
        }
        _pendingPerAddress.Clear();
        Volatile.Write(ref _pending, 0);
    }

    /// <summary>Stops routing the transport's log to this layer's logger.</summary>
    public void DetachLog() => _logRoute?.Dispose();

    /// <summary>Tests only: while set, nothing comes in or goes out, as when the network between the two ends drops.</summary>
    internal bool Cut
    {
        get => Volatile.Read(ref _cut);
        set => Volatile.Write(ref _cut, value);
    }

    private bool _cut;

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (Cut)
        {
            length = 0;
            return;
        }
        var now = Environment.TickCount64;
        if (_role == TransportRole.Server && now >= Volatile.Read(ref _nextSweep))
        {
            Sweep(now);
        }
        var kind = length > 0 ? data[0] : (byte)0;
        var key = EndpointKey.Of(endPoint);
        var packet = data.AsSpan(0, length);
        switch (kind)
        {
            case KindHello or KindHelloAes when _role == TransportRole.Server:
                length = TakeHello(key, data, length, now);
                return;
            case KindKeyed or KindKeyedAes when _role == TransportRole.Client && length >= KeyedHeader:
            {
                if (!_entries.TryGetValue(key, out var e) || e.Own == null)
                {
                    length = Drop(ref _unauthenticated);
                    return;
                }
                var aes = kind == KindKeyedAes;
                if (aes && !OfferAes)
                {
                    length = Drop(ref _malformed);
                    return;
                }
                var session = e.Session;
                var serverPublic = packet.Slice(1, KeySize);
                if (session == null)
                {
                    session = DatagramSession.Agree(e.Own, serverPublic, isClient: true, aes);
                    if (session == null)
                    {
                        length = Drop(ref _malformed);
                        return;
                    }
                    // Not kept until a packet proves it: a forged reply must not pin a key of its own.
                    length = Open(session, data, length, KeyedHeader - CounterSize, KeyedHeader);
                    if (length > 0 && Interlocked.CompareExchange(ref e.SessionField, session, null) == null)
                    {
                        Interlocked.Increment(ref _sessionsOpened);
                    }
                    else
                    {
                        session.Dispose();
                    }
                    return;
                }
                if (!serverPublic.SequenceEqual(session.ServerPublic) || aes != session.UsesAes)
                {
                    length = Drop(ref _unauthenticated);
                    return;
                }
                length = Open(session, data, length, KeyedHeader - CounterSize, KeyedHeader);
                return;
            }
            case KindSealed when length >= SealedHeader:
            {
                if (!_entries.TryGetValue(key, out var e) || e.Session is not { } session)
                {
                    length = Drop(ref _unauthenticated);
                    return;
                }
                length = Open(session, data, length, 1, SealedHeader);
                if (length > 0 && _role == TransportRole.Server && e.Confirm())
                {
                    ReleasePending(e);
                }
                return;
            }
            default:
                length = Drop(ref _malformed);
                return;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (endPoint == null || length <= 0 || Cut)
        {
            length = 0;
            return;
        }
        var kind = data[offset] & 0x1F;
        if (kind == PeerNotFoundKind)
        {
            // The transport says "peer not found" when a reply beats its own registration of a new connection
            // (it sends the request before it records the peer); the answer to that resets the connection.
            // Between holders of one session the claim is never true, and strangers get no answers.
            length = 0;
            return;
        }
        var key = EndpointKey.Of(endPoint);
        if (_role == TransportRole.Client && kind == ConnectRequestKind)
        {
            var hello = _entries.GetOrAdd(key, _ => new Entry(DatagramSession.NewKeyPair()));
            Buffer.BlockCopy(data, offset, data, offset + HelloHeader, length);
            data[offset] = OfferAes ? KindHelloAes : KindHello;
            hello.OwnPublic.CopyTo(data.AsSpan(offset + 1, KeySize));
            length += HelloHeader;
            return;
        }
        if (!_entries.TryGetValue(key, out var e) || e.Session is not { } session)
        {
            // Nothing is sent in the clear: the transport's replies to strangers go unanswered.
            length = 0;
            return;
        }
        var keyed = _role == TransportRole.Server && !e.IsConfirmed;
        var header = keyed ? KeyedHeader : SealedHeader;
        Buffer.BlockCopy(data, offset, data, offset + header, length);
        var packet = data.AsSpan(offset, header + length + DatagramSession.TagSize);
        packet[0] = !keyed ? KindSealed : session.UsesAes ? KindKeyedAes : KindKeyed;
        if (keyed)
        {
            session.ServerPublic.CopyTo(packet.Slice(1, KeySize));
        }
        if (!session.Seal(packet, header - CounterSize, header, length))
        {
            // The cipher refused, or the session ended under this send: nothing leaves unsealed.
            length = Drop(ref _sealFailed);
            return;
        }
        length = packet.Length;
        Interlocked.Increment(ref _sealed.Value);
    }

    private int TakeHello(EndpointKey key, byte[] data, int length, long now)
    {
        if (length < HelloHeader + ConnectRequestHeader || (data[HelloHeader] & 0x1F) != ConnectRequestKind)
        {
            return Drop(ref _malformed);
        }
        var hello = data.AsSpan(0, length);
        if (_entries.TryGetValue(key, out var existing) && !existing.IsClosed)
        {
            // The same request sent again is the transport's own retry; anything else is refused.
            if (!hello.SequenceEqual(existing.Hello))
            {
                return Drop(ref _handshakesRefused);
            }
        }
        else
        {
            if (Volatile.Read(ref _pending) >= MaxPendingSessions || !TakePendingPlace(key.Address))
            {
                return Drop(ref _handshakesRefused);
            }
            var own = DatagramSession.NewKeyPair();
            var aes = hello[0] == KindHelloAes && DatagramSession.CanUseAes;
            var session = DatagramSession.Agree(own, hello.Slice(1, KeySize), isClient: false, aes);
            if (session == null)
            {
                GivePendingPlace(key.Address);
                return Drop(ref _malformed);
            }
            _entries[key] = new Entry(session, hello.ToArray(), now, key.Address);
            // A closed session this one replaces before its sweep: its keys go now.
            existing?.Session?.Dispose();
            Interlocked.Increment(ref _pending);
            Interlocked.Increment(ref _sessionsOpened);
        }
        Buffer.BlockCopy(data, HelloHeader, data, 0, length - HelloHeader);
        return length - HelloHeader;
    }

    private bool TakePendingPlace(IPAddress address)
    {
        if (MaxPendingPerAddress <= 0 || (LoopbackExempt && IPAddress.IsLoopback(address)))
        {
            return true;
        }
        while (true)
        {
            var count = _pendingPerAddress.GetOrAdd(address, 0);
            if (count >= MaxPendingPerAddress)
            {
                return false;
            }
            if (_pendingPerAddress.TryUpdate(address, count + 1, count))
            {
                return true;
            }
        }
    }

    private void GivePendingPlace(IPAddress address)
    {
        if (MaxPendingPerAddress <= 0 || (LoopbackExempt && IPAddress.IsLoopback(address)))
        {
            return;
        }
        while (_pendingPerAddress.TryGetValue(address, out var count))
        {
            if (count <= 1 ? _pendingPerAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, count))
                : _pendingPerAddress.TryUpdate(address, count - 1, count))
            {
                return;
            }
        }
    }

    /// <summary>A handshake left the pending state (confirmed or closed): its places are free.</summary>
    private void ReleasePending(Entry e)
    {
        Interlocked.Decrement(ref _pending);
        if (e.PendingAddress is { } address)
        {
            GivePendingPlace(address);
        }
    }

    private int Open(DatagramSession session, byte[] data, int length, int counterAt, int textAt)
    {
        switch (session.Open(data.AsSpan(0, length), counterAt, textAt, out var textLength))
        {
            case DatagramSession.OpenResult.Opened:
                if (textLength == 0)
                {
                    return Drop(ref _malformed);
                }
                Buffer.BlockCopy(data, textAt, data, 0, textLength);
                Interlocked.Increment(ref _opened.Value);
                return textLength;
            case DatagramSession.OpenResult.Replayed:
                return Drop(ref _replayed);
            default:
                return Drop(ref _unauthenticated);
        }
    }

    private static int Drop(ref long counter)
    {
        Interlocked.Increment(ref counter);
        return 0;
    }

    private void Sweep(long now)
    {
        Volatile.Write(ref _nextSweep, now + 1000);
        foreach (var (key, e) in _entries)
        {
            if (e.IsClosed ? now - e.ClosedAt >= ClosedLinger.TotalMilliseconds
                : !e.IsConfirmed && now - e.CreatedAt >= PendingTimeout.TotalMilliseconds)
            {
                if (e.Close(now))
                {
                    ReleasePending(e);
                }
                if (_entries.TryRemove(new KeyValuePair<EndpointKey, Entry>(key, e)))
                {
                    e.Session?.Dispose();
                }
            }
        }
    }

    private readonly record struct EndpointKey(IPAddress Address, int Port)
    {
        public static EndpointKey Of(IPEndPoint e) =>
            new(e.Address.IsIPv4MappedToIPv6 ? e.Address.MapToIPv4() : e.Address, e.Port);
    }

    /// <summary>One address's session: on a server from its handshake on, on a client from its connection request.</summary>
    private sealed class Entry
    {
        private const int Pending = 0, Confirmed = 1, Closed = 2;
        private int _state;
        private volatile bool _confirmed;

        public DatagramSession? SessionField;

        public Entry(Key own)
        {
            Own = own;
            OwnPublic = DatagramSession.PublicBytes(own);
            Hello = Array.Empty<byte>();
        }

        public Entry(DatagramSession session, byte[] hello, long createdAt, IPAddress address)
        {
            PendingAddress = address;
            SessionField = session;
            OwnPublic = session.ServerPublic;
            Hello = hello;
            CreatedAt = createdAt;
        }

        /// <summary>On a server, the address whose pending share this handshake holds until it confirms or closes.</summary>
        public IPAddress? PendingAddress { get; }

        /// <summary>The client's own key pair; null on a server.</summary>
        public Key? Own { get; }

        public byte[] OwnPublic { get; }

        public byte[] Hello { get; }

        public long CreatedAt { get; }

        public long ClosedAt { get; private set; }

        public DatagramSession? Session => Volatile.Read(ref SessionField);

        /// <summary>The client has shown it holds the key; stays true once the session closes.</summary>
        public bool IsConfirmed => _confirmed;

        public bool IsClosed => Volatile.Read(ref _state) == Closed;

        /// <summary>True when this call ended the pending state (the caller frees its places).</summary>
        public bool Confirm()
        {
            if (_confirmed)
            {
                return false;
            }
            _confirmed = true;
            return Interlocked.CompareExchange(ref _state, Confirmed, Pending) == Pending;
        }

        /// <summary>True when the session was still pending on a server (the caller frees its places).</summary>
        public bool Close(long now)
        {
            var was = Interlocked.Exchange(ref _state, Closed);
            if (was != Closed)
            {
                ClosedAt = now;
            }
            return was == Pending && Own == null;
        }
    }
}
