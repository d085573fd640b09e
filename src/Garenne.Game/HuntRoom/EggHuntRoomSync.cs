using Garenne.Net;
using Garenne.Game.Rooms;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// The egg-hunt world's manager object on the network: its scene view, the match state on it, and the
/// master's step of the match cycle (the countdown while two players or more are in, then the match
/// time). The next master carries on from the copy it received, and names the map again.
/// </summary>
public sealed class EggHuntRoomSync : GameBehaviour
{
    private RoomSession _session = null!;

    public float SecondsBetweenMatches { get; init; } = 30;

    public MatchStatus InitialStatus { get; init; } = MatchStatus.NotInitialised;

    public EggHuntMatchState State { get; private set; } = null!;

    public NetworkObject Network { get; private set; } = null!;

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
        State = new EggHuntMatchState(InitialStatus, SecondsBetweenMatches);
        Network = _session.RegisterSceneView(GameObject, SceneViewIds.HuntManager);
        State.Attach(Network);
        _session.MasterSwitched += OnMasterSwitched;
    }

    protected override void OnDestroy() => _session.MasterSwitched -= OnMasterSwitched;

    protected override void Update()
    {
        if (!_session.IsMaster)
        {
            return;
        }
        if (State.Status == MatchStatus.NotInitialised)
        {
            State.SetStatus(MatchStatus.NotStarted);
        }
        var dt = Runtime.Time.DeltaTime;
        if (State.Status is MatchStatus.NotStarted or MatchStatus.EndingEvent && _session.Players.Count > 1)
        {
            State.PreciseClock -= dt;
            State.SetClock((int)MathF.Round(State.PreciseClock, MidpointRounding.ToEven));
            if (State.Clock <= 0)
            {
                State.SetStatus(MatchStatus.Started);
                State.SetClock(0);
                State.PreciseClock = 0;
            }
        }
        if (State.Status == MatchStatus.Started)
        {
            State.PreciseClock += dt;
            State.SetClock((int)MathF.Round(State.PreciseClock, MidpointRounding.ToEven));
        }
    }

    /// <summary>On the master, once a win is announced: the countdown to the next match starts.</summary>
    public void EndMatch()
    {
        if (!_session.IsMaster)
        {
            return;
        }
        State.SetStatus(MatchStatus.EndingEvent);
        State.PreciseClock = SecondsBetweenMatches;
    }

    private void OnMasterSwitched(Player master)
    {
        Runtime.Log.Info("Master Switché ! Moi " + (_session.IsMaster ? "True" : "False"));
        if (_session.IsMaster)
        {
            State.SendMap();
        }
    }
}
