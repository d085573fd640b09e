/*
 * Feeds the list of running matches from the room service, driven by repeated calls to Refresh.
 * Each call first collects a finished connection attempt, then either starts a new one or, once
 * connected, asks for a room list. Answers come later through the session's event, which the
 * constructor subscribes to and Close must unsubscribe from.
 */
using Garenne.Game.Rooms;
using Garenne.Game.Texts;
using Garenne.Net;

namespace Garenne.Game.Watch;

/// <summary>The running matches of the room service: its instances of the modes' rooms that hold players.</summary>
public sealed class RoomMatchSource : IRunningMatchSource
{
    private readonly RoomSession _session;
    private readonly IReadOnlyList<WatchMode> _modes;
    private readonly string[] _names;
    private RoomOperation? _connecting;
    /// <summary>
    /// Minus infinity makes the elapsed time infinite, so the first ask passes the interval test.
    /// </summary>
    private double _askedAt = double.NegativeInfinity;

    /// <summary>Seconds of the room service's clock between two asks: it answers about one a second, and frames may run faster than that.</summary>
    public const double MinimumInterval = 1.1;

    public RoomMatchSource(RoomSession session, IReadOnlyList<WatchMode> modes)
    {
        _session = session;
        _modes = modes;
        _names = modes.Select(m => m.Room).Distinct().Take(RoomClient.MaxListedNames).ToArray();
        _session.RoomListReceived += OnList;
    }

    public IReadOnlyList<RunningMatch> Matches { get; private set; } = [];

    public bool HasAnswered { get; private set; }

    public TextKey? Failure { get; private set; }

    public void Refresh()
    {
        if (_connecting is { IsDone: true } done)
        {
            _connecting = null;
            Failure = done.Result!.Succeeded ? null : done.Result.Message;
        }
        if (_connecting != null) return;
        if (!_session.IsConnected || _session.IsOffline)
        {
            _session.GoOnline();
            _connecting = _session.Connect();
            return;
        }
        if (_session.Time - _askedAt < MinimumInterval) return;
        // Only a request that returns true starts the interval; otherwise the next Refresh tries
        // again. After an ask at 10.0, calls at 10.5 and 11.0 are dropped and 11.5 goes through.
        if (_session.RequestRoomList(_names)) _askedAt = _session.Time;
    }

    public void Close()
    {
        _session.RoomListReceived -= OnList;
    }

    private void OnList(IReadOnlyList<RoomListing> rooms)
    {
        HasAnswered = true;
        Failure = null;
        // Builds a new list for each answer, because MatchList redraws its rows only when the
        // reference changes.
        Matches = rooms
            .Select(r => (Room: r, Mode: _modes.FirstOrDefault(m => m.Room == r.Name)))
            .Where(x => x.Mode != null)
            .Select(x => new RunningMatch(x.Room.Name, x.Room.Instance, x.Mode!.Scene, x.Mode.Caption, x.Room.Players, x.Room.MaxPlayers))
            .OrderByDescending(m => m.Players)
            .ToList();
    }
}
