using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Garenne.Net.Discovery;

/// <summary>
/// A host's answer to local discovery: a socket of its own beside the room service, answering each
/// well-formed request with the game's four facts while <see cref="Facts"/> is set, and nothing else.
/// Answers leave from the receive thread; the game only swaps the facts.
/// </summary>
public sealed class DiscoveryResponder : IDisposable
{
    private readonly ILogger _log;
    private readonly NetManager _net;
    private readonly SenderRateLimit _limit;
    private readonly DiscoveryWarnings _warnings;
    private readonly DiscoveryLayer _layer = new();
    private volatile LanGameFacts? _facts;
    private volatile byte[]? _answer;

    public DiscoveryResponder(ILogger log, double answersPerSecond = 2, double burst = 4, int maxSenders = 1024)
    {
        _log = log;
        _warnings = new DiscoveryWarnings(log);
        _limit = new SenderRateLimit(answersPerSecond, burst, maxSenders);
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            var data = reader.GetRemainingBytesSpan();
            Receive(from, data);
            reader.Recycle();
        };
        listener.ConnectionRequestEvent += request =>
        {
            Interlocked.Increment(ref Counters.ConnectionsRefusedField);
            request.RejectForce();
        };
        _net = new NetManager(listener, _layer)
        {
            UnconnectedMessagesEnabled = true,
            BroadcastReceiveEnabled = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
        };
    }

    public DiscoveryCounters Counters { get; } = new();

    public int Port => _net.LocalPort;

    /// <summary>Datagrams that were no discovery message at all, dropped before the transport read them.</summary>
    public long Junk => _layer.Dropped;

    /// <summary>The facts told; null answers nobody (not hosting).</summary>
    public LanGameFacts? Facts
    {
        get => _facts;
        set
        {
            if (value == _facts) return;
            _answer = value == null ? null : DiscoveryMessage.Answer(value);
            _facts = value;
        }
    }

    /// <summary>Listens on the address and port; false when they cannot be bound.</summary>
    public bool Start(IPAddress address, int port)
    {
        // Checked first with a plain socket: the transport would log a taken port as an error of its own.
        try
        {
            using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException)
        {
            return false;
        }
        if (_net.Start(address, IPAddress.IPv6Any, port))
        {
            _log.LogInformation("local discovery: answering on {Address}:{Port}", address, _net.LocalPort);
            return true;
        }
        return false;
    }

    private void Receive(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        if (!DiscoveryMessage.IsRequest(data) || from.Port == 0)
        {
            Interlocked.Increment(ref Counters.MalformedField);
            _warnings.Warn("malformed", $"local discovery: a malformed request from {from.Address} was dropped");
            return;
        }
        if (_answer is not { } answer)
        {
            return;
        }
        if (!_limit.TryTake(from.Address, Environment.TickCount64))
        {
            Interlocked.Increment(ref Counters.RateLimitedField);
            _warnings.Warn("rate", $"local discovery: {from.Address} asks too often; requests over the rate are not answered");
            return;
        }
        _net.SendUnconnectedMessage(answer, from);
        Interlocked.Increment(ref Counters.AnsweredField);
    }

    public void Dispose()
    {
        _facts = null;
        _answer = null;
        _net.Stop();
    }
}
