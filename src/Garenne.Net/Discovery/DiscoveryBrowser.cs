using System.Net;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Garenne.Net.Discovery;

/// <summary>
/// Looks for games on the local network: <see cref="Search"/> sends one request to the target (the
/// subnet's broadcast address by default), <see cref="Poll"/> reads the answers on the caller's thread.
/// A game that stops answering leaves the list; the list is bounded, one entry per address.
/// </summary>
public sealed class DiscoveryBrowser : IDisposable
{
    public const int MaxGames = 32;

    private readonly ILogger _log;
    private readonly NetManager _net;
    private readonly DiscoveryWarnings _warnings;
    private readonly Dictionary<IPAddress, (FoundGame Game, long SeenAt)> _games = [];
    private readonly IPEndPoint _target;
    private readonly byte[] _request = DiscoveryMessage.Request();
    private List<FoundGame>? _list;

    /// <param name="target">Where requests go; answers are taken only from its port.</param>
    /// <param name="localAddress">The address the browser's socket binds to (any by default).</param>
    public DiscoveryBrowser(IPEndPoint target, ILogger log, IPAddress? localAddress = null)
    {
        _target = target;
        _log = log;
        _warnings = new DiscoveryWarnings(log);
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (from, reader, _) =>
        {
            Receive(from, reader.GetRemainingBytesSpan());
            reader.Recycle();
        };
        listener.ConnectionRequestEvent += request => request.RejectForce();
        _net = new NetManager(listener, new DiscoveryLayer()) { UnconnectedMessagesEnabled = true, BroadcastReceiveEnabled = true, IPv6Enabled = false };
        if (!_net.Start(localAddress ?? IPAddress.Any, IPAddress.IPv6Any, 0))
        {
            _log.LogWarning("local discovery: no socket to search with");
        }
    }

    /// <summary>Seconds a game stays listed after its last answer.</summary>
    public double ForgetAfterSeconds { get; init; } = 4;

    /// <summary>Answers that did not decode, or came from another port than the one asked.</summary>
    public long Malformed { get; private set; }

    public int LocalPort => _net.LocalPort;

    /// <summary>The games listed, by nickname then address; the same list until an answer or a silence changes it.</summary>
    public IReadOnlyList<FoundGame> Games => _list ??=
        _games.Values.OrderBy(g => g.Game.Facts.Nickname, StringComparer.Ordinal).ThenBy(g => g.Game.Address.ToString()).Select(g => g.Game).ToList();

    public void Search()
    {
        if (!_net.IsRunning) return;
        // The transport opens its socket to broadcasts only on its own broadcast path.
        if (_target.Address.Equals(IPAddress.Broadcast)) _net.SendBroadcast(_request, _target.Port);
        else _net.SendUnconnectedMessage(_request, _target);
    }

    /// <summary>Reads what arrived and forgets the games that went quiet.</summary>
    public void Poll()
    {
        _net.PollEvents();
        var now = Environment.TickCount64;
        List<IPAddress>? quiet = null;
        foreach (var (address, entry) in _games)
        {
            if (now - entry.SeenAt > ForgetAfterSeconds * 1000) (quiet ??= []).Add(address);
        }
        if (quiet == null) return;
        foreach (var address in quiet) _games.Remove(address);
        _list = null;
    }

    private void Receive(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        if (from.Port != _target.Port || !DiscoveryMessage.TryReadAnswer(data, out var facts))
        {
            Malformed++;
            _warnings.Warn("malformed", $"local discovery: an answer from {from} was dropped");
            return;
        }
        if (!_games.ContainsKey(from.Address) && _games.Count >= MaxGames)
        {
            return;
        }
        var game = new FoundGame(from.Address, facts);
        if (!_games.TryGetValue(from.Address, out var known) || known.Game != game) _list = null;
        _games[from.Address] = (_list == null ? game : known.Game, Environment.TickCount64);
    }

    public void Dispose() => _net.Stop();
}
