using System.Net;
using Garenne.Engine;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;
using Garenne.Game.Services;
using Garenne.Game.Texts;
using Garenne.Net.Discovery;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Friends;

/// <summary>
/// This game hosting a room on the local network: the room service moved off loopback, discovery
/// answered with the game's facts. It lasts while the player is on the friends screen or in a hosted
/// mode; any other screen (or quitting) ends it, and the guests' connections close with the service.
/// </summary>
public sealed class LanHost : IFrameSystem, IDisposable
{
    private readonly GameRuntime _runtime;
    private readonly GameConfig _config;
    private readonly ILogger _log;
    private ILanRoomHost? _rooms;
    private DiscoveryResponder? _responder;
    private (string Host, int Port, IReadOnlyList<Net.RoomEndpoint> Endpoints) _before;
    private string _mode = SceneNames.RoomHunt;

    public LanHost(GameRuntime runtime, GameConfig config)
    {
        _runtime = runtime;
        _config = config;
        _log = runtime.Log.Logger;
    }

    public static LanHost Install(GameRuntime runtime, GameConfig config)
    {
        var host = new LanHost(runtime, config);
        runtime.SetService(host);
        runtime.AddSystem(host);
        return host;
    }

    public bool IsHosting => _responder != null;

    /// <summary>What discovery tells right now; null while not hosting.</summary>
    public LanGameFacts? Facts => _responder?.Facts;

    public DiscoveryCounters? Counters => _responder?.Counters;

    public string Nickname => _runtime.Profile.GetString(ProfileKeys.Nickname);

    /// <summary>Starts hosting <paramref name="mode"/> (or switches the mode told); null when it runs.</summary>
    public LanRefusal? Start(string mode)
    {
        _mode = mode;
        if (IsHosting) return null;
        if (_runtime.TryService<ILanRoomHost>() is not { } rooms) return new LanRefusal(FriendsTexts.HostFailed, new KeyArg(_runtime, FriendsTexts.HostUnavailable));
        var lan = _config.Lan;
        if (!rooms.Open(lan.ListenAddress, lan.RoomPort, out var problem)) return new LanRefusal(FriendsTexts.HostFailed, problem);
        var responder = new DiscoveryResponder(_log);
        if (!IPAddress.TryParse(lan.ListenAddress, out var address) || !responder.Start(address, lan.DiscoveryPort))
        {
            responder.Dispose();
            Restore(rooms.Close());
            return new LanRefusal(FriendsTexts.HostFailed, $"{lan.ListenAddress}:{lan.DiscoveryPort}");
        }
        _rooms = rooms;
        _responder = responder;
        _before = (_config.RoomHost, _config.RoomPort, _config.RoomEndpoints);
        // The host reaches its own service the shortest way; guests come by the network.
        _config.RoomHost = address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any) ? "127.0.0.1" : lan.ListenAddress;
        _config.RoomPort = lan.RoomPort;
        _config.RoomEndpoints = [];
        Tell();
        _log.LogInformation("local game hosted: rooms on {Address}:{Port}, discovery on port {Discovery}", lan.ListenAddress, lan.RoomPort, lan.DiscoveryPort);
        return null;
    }

    public void Stop()
    {
        if (_responder == null) return;
        _responder.Dispose();
        _responder = null;
        if (_runtime.TryService<RoomSession>() is { IsConnected: true, IsOffline: false } session) session.Disconnect();
        var loopback = _rooms!.Close();
        _rooms = null;
        Restore(loopback);
        _log.LogInformation("local game closed");
    }

    private void Restore(int? loopbackPort)
    {
        if (_before.Host == null) return;
        _config.RoomHost = _before.Host;
        _config.RoomPort = loopbackPort ?? _before.Port;
        _config.RoomEndpoints = _before.Endpoints;
        _before = default;
    }

    public void Step(GameRuntime runtime, float deltaTime)
    {
        if (_responder == null) return;
        var scene = runtime.Scenes.ActiveScene.Name;
        if (scene != SceneNames.Friends && !LanModes.IsMode(runtime, scene))
        {
            Stop();
            return;
        }
        if (LanModes.IsMode(runtime, scene)) _mode = scene;
        Tell();
    }

    private void Tell()
    {
        var session = _runtime.TryService<RoomSession>();
        var players = session is { InRoom: true } ? session.Players.Count : 1;
        var nickname = Nickname;
        if (_responder!.Facts is { } told && told.Players == players && told.Mode == _mode && told.Nickname == nickname) return;
        _responder.Facts = new LanGameFacts(nickname, players, _mode, _config.AppVersion);
    }

    public void Dispose() => Stop();
}
