using System.Net;
using Garenne.Engine;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Rooms;
using Garenne.Game.Services;
using Garenne.Game.Texts;
using Garenne.Net;
using Garenne.Net.Discovery;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Friends;

/// <summary>
/// This game as a guest of a game found on the local network: the search, the join (the room address
/// pointed at the host for as long as the player stays in its mode), and the way back when the host goes.
/// </summary>
public sealed class LanGuest : IFrameSystem, IDisposable
{
    public const float SearchInterval = 1f;

    private readonly GameRuntime _runtime;
    private readonly GameConfig _config;
    private readonly ILogger _log;
    private DiscoveryBrowser? _browser;
    private float _sinceSearch;
    private bool _arrived;
    private bool _watching;
    private (string Host, int Port, IReadOnlyList<RoomEndpoint> Endpoints) _before;

    public LanGuest(GameRuntime runtime, GameConfig config)
    {
        _runtime = runtime;
        _config = config;
        _log = runtime.Log.Logger;
    }

    public static LanGuest Install(GameRuntime runtime, GameConfig config)
    {
        var guest = new LanGuest(runtime, config);
        runtime.SetService(guest);
        runtime.AddSystem(guest);
        if (runtime.TryService<RoomSession>() is { } session) session.ConnectionLost += (_, _) => guest.HostLost();
        return guest;
    }

    public bool IsSearching => _browser != null;

    public IReadOnlyList<FoundGame> Games => _browser?.Games ?? [];

    /// <summary>The game joined; null when playing on the usual service.</summary>
    public FoundGame? Joined { get; private set; }

    public void StartSearching()
    {
        if (_browser != null) return;
        var lan = _config.Lan;
        if (!IPAddress.TryParse(lan.DiscoveryTarget, out var target))
        {
            _log.LogWarning("local discovery: the target {Target} is no address", lan.DiscoveryTarget);
            return;
        }
        _browser = new DiscoveryBrowser(new IPEndPoint(target, lan.DiscoveryPort), _log,
            lan.SearchAddress is { } local ? IPAddress.Parse(local) : null);
        _sinceSearch = SearchInterval;
    }

    public void StopSearching()
    {
        _browser?.Dispose();
        _browser = null;
    }

    /// <summary>Points the room address at the host, whose mode the caller then opens; a refusal says why not.</summary>
    public LanRefusal? Join(FoundGame game) => PointAt(game, watching: false);

    /// <summary>
    /// Points the room address at the host for the list of its running matches (the caller opens it), and
    /// keeps it there while the player watches from that list.
    /// </summary>
    public LanRefusal? Watch(FoundGame game) => PointAt(game, watching: true);

    private LanRefusal? PointAt(FoundGame game, bool watching)
    {
        var facts = game.Facts;
        if (facts.Version != _config.AppVersion) return new LanRefusal(FriendsTexts.VersionMismatch, facts.Version, _config.AppVersion);
        if (!watching && !LanModes.IsMode(_runtime, facts.Mode)) return new LanRefusal(FriendsTexts.UnknownMode);
        if (Joined == null) _before = (_config.RoomHost, _config.RoomPort, _config.RoomEndpoints);
        Joined = game;
        _watching = watching;
        _arrived = false;
        _config.RoomHost = game.Address.ToString();
        _config.RoomPort = _config.Lan.RoomPort;
        _config.RoomEndpoints = [];
        _log.LogInformation("joining the local game of {Host} at {Address}", facts.Nickname, game.Address);
        StopSearching();
        return null;
    }

    public void Step(GameRuntime runtime, float deltaTime)
    {
        if (_browser != null)
        {
            _sinceSearch += deltaTime;
            if (_sinceSearch >= SearchInterval)
            {
                _sinceSearch = 0;
                _browser.Search();
            }
            _browser.Poll();
        }
        if (Joined == null) return;
        var scene = runtime.Scenes.ActiveScene.Name;
        var inMode = LanModes.IsMode(runtime, scene) || (_watching && scene == SceneNames.Watch);
        if (inMode) _arrived = true;
        else if (_arrived) Leave();
    }

    private void HostLost()
    {
        if (Joined == null) return;
        NoticeBanner.Show(_runtime, FriendsTexts.HostLeft, NoticeBanner.DefaultSeconds);
        Leave();
        _runtime.Scenes.LoadScene(SceneNames.Menu);
    }

    private void Leave()
    {
        if (Joined == null) return;
        Joined = null;
        _watching = false;
        _config.RoomHost = _before.Host;
        _config.RoomPort = _before.Port;
        _config.RoomEndpoints = _before.Endpoints;
    }

    public void Dispose() => StopSearching();
}
