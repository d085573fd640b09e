using Garenne.Net.Protocol;

namespace Garenne.Net;

// The network time: the server's clock, estimated from time requests.
public sealed partial class RoomClient
{
    private readonly ClockSync _clock = new();
    private double _nextTimeRequestAt;
    private int _timeRequestsSent;
    private double _offlineEpoch;
    private double _lastTime;
    private double _clockWaitUntil;

    /// <summary>
    /// Network time in seconds: the server's clock, the same on every client of a room to within a few
    /// milliseconds. It is the server's clock from the first callback on (seeded from the welcome, then refined
    /// by samples) and never runs backwards within a connection. 0 before the first connection; offline,
    /// seconds since the offline room opened.
    /// </summary>
    public double Time
    {
        get
        {
            if (!_offline && !_clock.IsSeeded)
            {
                return 0;
            }
            var t = _offline ? ClockSync.LocalSeconds - _offlineEpoch : _clock.ServerNow;
            // A better sample may move the estimate back by a part of a round trip: hold until it catches up.
            if (t < _lastTime)
            {
                return _lastTime;
            }
            _lastTime = t;
            return t;
        }
    }

    /// <summary>True once the network time has been measured against the server (always true offline).</summary>
    public bool IsTimeSynchronised => _offline || _clock.HasSample;

    /// <summary>Last measured round trip to the server, in seconds.</summary>
    public double RoundTripTime => _clock.LastRtt;

    private void ResetClock() => _clock.Reset();

    private void StartOfflineClock()
    {
        _offlineEpoch = ClockSync.LocalSeconds;
        _lastTime = 0;
    }

    /// <summary>
    /// At the welcome: the clock of this connection's server, before the first callback reads it. The welcome
    /// may have waited for the pump (a slow frame, a loading stall), which puts the seed behind; a time request
    /// goes out at once and the connection callback waits for its reply, at most <see cref="ClockWaitSeconds"/>.
    /// </summary>
    private void StartServerClock(double serverTime)
    {
        var now = ClockSync.LocalSeconds;
        _clock.Seed(serverTime, now);
        // A new connection may reach a restarted server whose clock began again (not one taking its place back there).
        if (State != ClientState.Reconnecting)
        {
            _lastTime = 0;
        }
        _clockWaitUntil = now + ClockWaitSeconds;
        StartTimeRequests();
        RequestTimeIfDue();
    }

    private const double ClockWaitSeconds = 1;

    private void StartTimeRequests()
    {
        _timeRequestsSent = 0;
        _nextTimeRequestAt = 0;
    }

    private void RequestTimeIfDue()
    {
        var now = ClockSync.LocalSeconds;
        if (now < _nextTimeRequestAt)
        {
            return;
        }
        // A quick burst at first, then a slow refresh.
        _nextTimeRequestAt = now + (_timeRequestsSent < 10 ? 0.03 : 2);
        _timeRequestsSent++;
        _out.Begin(ClientMessage.TimeRequest);
        _out.WriteDouble(now);
        Send();
    }

    private bool HandleTimeReply(ref PacketReader r)
    {
        if (!r.TryReadDouble(out var sent) || !r.TryReadDouble(out var serverTime) || !r.AtEnd)
        {
            return false;
        }
        var now = ClockSync.LocalSeconds;
        if (sent > now || now - sent > 10)
        {
            return false;
        }
        _clock.AddSample(sent, serverTime, now);
        FinishConnecting();
        return true;
    }
}
