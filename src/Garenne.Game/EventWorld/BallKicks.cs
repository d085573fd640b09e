using System.Numerics;
using Garenne.Engine.Physics;
using Garenne.Game.EggHunt;
using Garenne.Game.Rooms;
using Garenne.Game.Settings;
using Garenne.Net;

namespace Garenne.Game.EventWorld;

/// <summary>
/// The ball of the ball game. The room's master simulates it and streams its pose with its velocity, so
/// that a new master goes on from where it was; the others show it kinematic, smoothed towards where the
/// stream says it is now. Each client reports its own rabbit's kicks; only the master applies them, and
/// only kicks of a known strength and size from a rabbit beside the ball, at most one per sender per 0.2 s.
/// </summary>
public sealed class BallKicks : GameBehaviour, IStreamObserver
{
    public const int OwnerStrength = 550;
    public const int OtherStrength = 630;
    public const float MaxImpact = 2.5f;
    public const float Lag = 1.5f;
    public const float KickInterval = 0.2f;
    public const float SoundSpeed = 5f;
    public const float KickStep = 0.02f;
    public static readonly Vector3 FrozenAt = new(0, 10, 0);

    private readonly Dictionary<int, double> _lastKick = new();
    private RoomSession _session = null!;
    private float _ownKickClock;
    private bool _wasMine;
    private Vector3 _streamPosition;
    private Vector3 _streamVelocity;
    private double _streamTime = -1;
    private bool _touching;

    public EventRoomController Room { get; init; } = null!;
    public RigidBody Body { get; init; } = null!;
    public float Radius { get; init; } = 0.8f;
    public Engine.Audio.SoundClip? Kick { get; init; }

    public NetworkObject Network { get; private set; } = null!;

    /// <summary>Out of play between a goal and the end of its announcement.</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Kicks this copy applied (on the master) since the scene opened.</summary>
    public int KicksApplied { get; private set; }

    /// <summary>From a rabbit's centre to the ball's, in a kick.</summary>
    public float KickReach => Radius + 0.35f + 0.3f;

    public Vector3 Velocity => Network.IsMine ? Body.Velocity : _streamVelocity;

    /// <summary>Half the side of the fenced pitch; a ball past it (or fallen through the ground) is out.</summary>
    public float PitchHalf { get; init; } = 13f;

    public bool IsOut(Vector3 p) => MathF.Abs(p.X) > PitchHalf + Radius || MathF.Abs(p.Z) > PitchHalf + Radius || p.Y < -2f;

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
        Network = _session.RegisterSceneView(GameObject, SceneViewIds.Ball);
        Network.AddStream(this);
        Network.On(EventWorldCalls.Shoot, OnShoot);
    }

    protected override void Start()
    {
        _wasMine = Network.IsMine;
        Body.IsKinematic = !_wasMine || IsFrozen;
    }

    protected override void Update()
    {
        var mine = Network.IsMine;
        if (mine != _wasMine)
        {
            _wasMine = mine;
            TakeOver(mine);
        }
        if (!mine && _streamTime >= 0)
        {
            // Where the stream says the ball is now, reached smoothly.
            var now = _streamPosition + (IsFrozen ? Vector3.Zero : _streamVelocity * (float)Math.Clamp(_session.Time - _streamTime, 0, 0.5));
            var gap = now - Transform.Position;
            Transform.Position = gap.Length() > 4f ? now : Transform.Position + gap * Math.Min(1f, Runtime.Time.DeltaTime * 12f);
        }
        if (mine && !IsFrozen && IsOut(Transform.Position))
        {
            // Over the fence there is no getting it back: it drops again at the centre.
            Transform.Position = FrozenAt;
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        _ownKickClock -= Runtime.Time.DeltaTime;
        CheckOwnKick();
    }

    /// <summary>Out of play at the pitch's centre, high up.</summary>
    public void Freeze()
    {
        IsFrozen = true;
        Transform.Position = FrozenAt;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        Body.IsKinematic = true;
    }

    public void Release()
    {
        IsFrozen = false;
        Body.IsKinematic = !Network.IsMine;
    }

    private void TakeOver(bool mine)
    {
        Body.IsKinematic = !mine || IsFrozen;
        if (mine && _streamTime >= 0)
        {
            Transform.Position = _streamPosition + (IsFrozen ? Vector3.Zero : _streamVelocity * (float)Math.Clamp(_session.Time - _streamTime, 0, 0.5));
            Body.Velocity = IsFrozen ? Vector3.Zero : _streamVelocity;
        }
    }

    /// <summary>This client's rabbit running into the ball: a kick to report, and the sound of a hard contact.</summary>
    private void CheckOwnKick()
    {
        if (IsFrozen || Room.MyRabbit is not { IsEliminated: false } rabbit)
        {
            _touching = false;
            return;
        }
        var centre = rabbit.Transform.Position + new Vector3(0, 0.5f, 0);
        var impact = Transform.Position - centre;
        var touching = impact.Length() <= KickReach;
        if (touching && !_touching)
        {
            var steering = rabbit.GetComponent<RabbitController>();
            var rabbitVelocity = rabbit.Transform.Forward * ((steering?.Forward ?? 0) * (steering?.Speed ?? 0));
            if ((Velocity - rabbitVelocity).Length() > SoundSpeed)
            {
                PlayKick();
            }
        }
        _touching = touching;
        if (touching && _ownKickClock <= 0 && impact.Length() <= MaxImpact)
        {
            _ownKickClock = KickInterval;
            EventWorldCalls.Shoot.Send(Network, impact, Network.IsMine ? OwnerStrength : OtherStrength);
        }
    }

    /// <summary>Why a kick is not applied on this copy, or null; <paramref name="formed"/> tells a well-formed call.</summary>
    public string? Check(Vector3 impact, int strength, int sender, out bool formed)
    {
        formed = false;
        if (strength != OwnerStrength && strength != OtherStrength)
        {
            return $"strength {strength}";
        }
        if (!float.IsFinite(impact.X) || !float.IsFinite(impact.Y) || !float.IsFinite(impact.Z) || impact.Length() > MaxImpact)
        {
            return "impact out of reach";
        }
        formed = true;
        if (!Network.IsMine || IsFrozen)
        {
            return "";
        }
        var rabbit = Runtime.Scenes.FindObjectsOfType<EventRabbit>().FirstOrDefault(r => r.Network?.OwnerActorNumber == sender && !r.IsDestroyed);
        if (rabbit == null || Vector3.Distance(rabbit.Transform.Position + new Vector3(0, 0.5f, 0), Transform.Position) > KickReach + Lag)
        {
            return "the sender's rabbit is not at the ball";
        }
        var now = _session.Time;
        if (_lastKick.TryGetValue(sender, out var last) && now - last < KickInterval)
        {
            return "a kick too soon";
        }
        _lastKick[sender] = now;
        return null;
    }

    private void OnShoot(Vector3 impact, int strength, CallInfo info)
    {
        var why = Check(impact, strength, info.SenderActor, out var formed);
        if (!formed)
        {
            Runtime.Log.Warning($"ballon : appel {EventWorldCalls.Shoot.Name} du joueur {info.SenderActor} refusé : {why}");
            return;
        }
        if (!info.IsOwnEcho)
        {
            PlayKick();
        }
        if (why != null)
        {
            return;
        }
        KicksApplied++;
        // The strengths are forces over one 0.02 s physics step: given as that impulse, a kick is as strong whatever the master's frame time.
        Body.AddExplosionForce(strength * KickStep, Transform.Position - impact - 0.8f * Vector3.UnitY, 6f, 0f, ForceMode.Impulse);
    }

    private void PlayKick()
    {
        if (Kick != null)
        {
            Runtime.Audio.PlayEffect(Kick, 1f, Runtime.Random.Range(0.5f, 0.7f));
        }
        VibrationPlayer.Shake(Runtime, VibrationPlayer.Click);
    }

    public void OnStreamWrite(StateStreamWriter writer, NetView view)
    {
        writer.Write(Transform.Position);
        writer.Write(Body.Velocity);
        writer.Write(IsFrozen);
    }

    public void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info)
    {
        var p = reader.ReadVector3();
        var v = reader.ReadVector3();
        var frozen = reader.ReadBool();
        if (reader.Failed || !float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z) || info.SentTime < _streamTime)
        {
            return;
        }
        _streamPosition = p;
        _streamVelocity = v;
        _streamTime = info.SentTime;
        IsFrozen = frozen;
    }
}
