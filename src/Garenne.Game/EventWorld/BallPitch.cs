using System.Collections;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Game.EggHunt;
using Garenne.Game.Rooms;
using Garenne.Net;

namespace Garenne.Game.EventWorld;

/// <summary>
/// The ball game's pitch: the master's bread drops every 30 s and its goals; on every client a goal's
/// 2.7-second hold (nobody moves, the ball out of play, the scoring camp announced), each rabbit back
/// at its camp's spawn before and after it. A goal during a hold counts for nothing.
/// </summary>
public sealed class BallPitch : GameBehaviour
{
    public const float BreadSeconds = 30f;
    public const float HoldSeconds = 2.7f;
    public const float BreadHeight = 0.364f;

    private RoomSession _session = null!;
    private bool _wasMine;
    private bool? _second;
    private double _holdStart;

    public BallKicks Ball { get; init; } = null!;
    public EventRoomController Room { get; init; } = null!;
    /// <summary>Corners of the box bread drops in (its height is the bread's).</summary>
    public Vector2 DropMin { get; init; } = new(-11, -10);
    public Vector2 DropMax { get; init; } = new(11, 10);
    /// <summary>Makes a loaf at a point; anyone's rabbit may take it, only the local one is credited.</summary>
    public Action<Vector3>? Bread { get; init; }
    /// <summary>Shows a goal's announcement (true: the blues scored).</summary>
    public Action<bool>? Announce { get; init; }

    public NetworkObject Network { get; private set; } = null!;

    /// <summary>Seconds to the next bread drop, on the master.</summary>
    public float BreadClock { get; private set; } = BreadSeconds;

    public bool IsHolding { get; private set; }

    /// <summary>Seconds since the running hold began.</summary>
    public float HoldTime => IsHolding ? (float)(Runtime.Time.Time - _holdStart) : 0;

    /// <summary>A goal counted on this client (true: the blues scored), before its hold.</summary>
    public event Action<bool>? Scored;

    /// <summary>This client's rabbit goes back to the second spawn point.</summary>
    public bool IsSecondCamp => _second ?? Room.IsSecondSpawn;

    public int Goals { get; private set; }

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
        Network = _session.RegisterSceneView(GameObject, SceneViewIds.BallGame);
        Network.On(EventWorldCalls.SpawnBread, OnBread);
        Network.On(EventWorldCalls.StartWin, OnStartWin);
    }

    protected override void Update()
    {
        var mine = Network.IsMine && _session.InRoom;
        if (mine && !_wasMine)
        {
            // A new master starts its own bread timer.
            BreadClock = BreadSeconds;
        }
        _wasMine = mine;
        if (!mine)
        {
            return;
        }
        BreadClock -= Runtime.Time.DeltaTime;
        if (BreadClock <= 0)
        {
            BreadClock = BreadSeconds;
            var r = Runtime.Random;
            EventWorldCalls.SpawnBread.Send(Network, new Vector3(r.Range(DropMin.X, DropMax.X), BreadHeight, r.Range(DropMin.Y, DropMax.Y)));
        }
    }

    /// <summary>The goal the blues defend was hit: on the master only, and not during a hold.</summary>
    public void RedWin() => Goal(false);

    public void BlueWin() => Goal(true);

    /// <summary>Moves this client's rabbit to the other camp.</summary>
    public void SwitchCamp()
    {
        _second = !IsSecondCamp;
        ReturnToCamp();
    }

    /// <summary>This client's rabbit to its camp's spawn, up to 2 units off on x and z.</summary>
    public void ReturnToCamp()
    {
        if (Room.MyRabbit is not { } rabbit)
        {
            return;
        }
        var spawn = IsSecondCamp ? Room.SecondSpawnPoint : Room.SpawnPoint;
        var r = Runtime.Random;
        rabbit.Transform.Position = spawn + new Vector3(r.Range(-2f, 2f), 0, r.Range(-2f, 2f));
        rabbit.Transform.Rotation = IsSecondCamp ? Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0) : Room.SpawnRotation;
    }

    /// <summary>Whether a bread point is one the master may send.</summary>
    public bool IsDropPoint(Vector3 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Z) && MathF.Abs(p.Y - BreadHeight) < 1e-3f
        && p.X >= DropMin.X && p.X <= DropMax.X && p.Z >= DropMin.Y && p.Z <= DropMax.Y;

    private void Goal(bool blue)
    {
        if (!Network.IsMine || !_session.InRoom || IsHolding || Ball.IsFrozen)
        {
            return;
        }
        Ball.Freeze();
        EventWorldCalls.StartWin.Send(Network, blue);
    }

    private void OnStartWin(bool blue, CallInfo info)
    {
        if (IsHolding)
        {
            Runtime.Log.Warning($"ballon : appel {EventWorldCalls.StartWin.Name} du joueur {info.SenderActor} refusé : un but est déjà annoncé");
            return;
        }
        Goals++;
        Runtime.Log.Info(blue ? "goal \"bleus\"" : "goal \"rouges\"");
        Scored?.Invoke(blue);
        StartCoroutine(Hold(blue));
    }

    private IEnumerator Hold(bool blue)
    {
        IsHolding = true;
        _holdStart = Runtime.Time.Time;
        var steering = Room.MyRabbit?.GetComponent<RabbitController>();
        if (steering != null)
        {
            steering.Enabled = false;
        }
        ReturnToCamp();
        Ball.Freeze();
        Announce?.Invoke(blue);
        yield return Wait.Seconds(HoldSeconds);
        Ball.Release();
        ReturnToCamp();
        if (steering is { IsDestroyed: false })
        {
            steering.Enabled = true;
        }
        IsHolding = false;
    }

    private void OnBread(Vector3 at, CallInfo info)
    {
        if (!IsDropPoint(at))
        {
            Runtime.Log.Warning($"ballon : appel {EventWorldCalls.SpawnBread.Name} du joueur {info.SenderActor} refusé : {at} hors du terrain");
            return;
        }
        Bread?.Invoke(at);
    }
}
