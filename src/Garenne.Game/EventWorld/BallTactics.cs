using System.Numerics;

namespace Garenne.Game.EventWorld;

/// <summary>What a ball player does this moment.</summary>
public enum BallRole
{
    /// <summary>Behind the ball on the line from the goal it attacks, then through it.</summary>
    Attack,

    /// <summary>Behind the attacker and to one side, off the ball's line.</summary>
    Support,

    /// <summary>Beside its own goal, off the ball's way to it: the other camp kicks off, or a stand-off is broken.</summary>
    Defend,
}

/// <summary>
/// How the ball bots play, on the client of each bot: one attacker per camp (the camp's rabbit nearest the
/// point behind the ball), the others out of its way. Camps of the other rabbits are read from where they
/// stand in a goal's hold (everybody is at their camp then) or where they came in. The camp that conceded
/// kicks off: the other holds back for a while, and when the two attackers jam the ball between them it is
/// that other camp that gives way, so a jam never lasts.
/// </summary>
public sealed class BallTactics : GameBehaviour
{
    public const float KickOffSeconds = 4f;
    public const float JamSpeed = 1.5f;
    /// <summary>Above this the ball is in the air for a kick: its lowest point over the ground.</summary>
    public const float AirHeight = 0.6f;
    public const float JamSeconds = 1.5f;
    public const float GiveWaySeconds = 3f;
    private const float RefreshSeconds = 0.25f;

    private readonly Dictionary<int, bool> _camps = new();
    private readonly List<EventRabbit> _rabbits = new();
    private float _refresh;
    private float _inPlay;
    private float _slow;
    private float _giveWay;

    public BallKicks Ball { get; init; } = null!;
    public BallPitch Pitch { get; init; } = null!;
    public float GoalZ { get; init; } = 12f;
    public float FieldHalf { get; init; } = 12.3f;

    /// <summary>The camp that kicks off: the one that conceded last (the reds, the first camp, at first).</summary>
    public bool BluesHaveTheBall { get; private set; }

    protected override void Awake() => Pitch.Scored += OnScored;

    protected override void OnDestroy() => Pitch.Scored -= OnScored;

    private void OnScored(bool blues)
    {
        BluesHaveTheBall = !blues;
        _giveWay = 0;
    }

    // Kept: the rabbits are looked for several times a second.
    private readonly List<EventRabbit> _found = new();

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        _refresh -= dt;
        if (_refresh <= 0)
        {
            _refresh = RefreshSeconds;
            _rabbits.Clear();
            _found.Clear();
            Runtime.Scenes.FindObjectsOfType(_found);
            foreach (var r in _found)
            {
                if (r.IsDestroyed || r.ViewId == 0)
                {
                    continue;
                }
                _rabbits.Add(r);
                // Past the hold's first second every copy stands at its camp; a newcomer stands at its spawn.
                if (!_camps.ContainsKey(r.ViewId) || (Pitch.IsHolding && Pitch.HoldTime > 1f))
                {
                    _camps[r.ViewId] = r.Transform.Position.Z > 0;
                }
            }
        }
        if (Ball.IsFrozen || Pitch.IsHolding)
        {
            _inPlay = 0;
            _slow = 0;
            _giveWay = 0;
            return;
        }
        _inPlay += dt;
        _giveWay -= dt;
        var v = Ball.Velocity;
        _slow = new Vector2(v.X, v.Z).Length() < JamSpeed ? _slow + dt : 0;
        if (_slow > JamSeconds)
        {
            _slow = 0;
            _giveWay = GiveWaySeconds;
        }
    }

    /// <summary>Where the local bot's rabbit at <paramref name="pos"/> goes now.</summary>
    public Vector3 Aim(Vector3 pos)
    {
        if (Ball.IsFrozen || Pitch.IsHolding || Pitch.Room.MyRabbit is not { } me)
        {
            return pos;
        }
        var blue = Pitch.IsSecondCamp;
        var ball = Ball.Transform.Position with { Y = 0 };
        var high = Ball.Transform.Position.Y - Ball.Radius > AirHeight;
        var attacks = new Vector3(0, 0, blue ? -GoalZ : GoalZ);
        var behind = Behind(ball, attacks, Ball.Radius);
        var mine = blue == BluesHaveTheBall;
        var role = !mine && (_inPlay < KickOffSeconds || _giveWay > 0) ? BallRole.Defend
            : IsAttacker(me, blue, behind) ? BallRole.Attack : BallRole.Support;
        var aim = role switch
        {
            BallRole.Attack => AttackAim(pos, ball, attacks, Ball.Radius, high),
            BallRole.Support => SupportAim(pos, ball, attacks),
            _ => DefendAim(pos, ball, new Vector3(0, 0, -attacks.Z)),
        };
        return Clamp(aim);
    }

    /// <summary>
    /// Whether this camp's attacker is the local rabbit: the nearest to the ball's back. Only from positions,
    /// with no memory, so that the bots of a camp, each choosing on its own client, choose alike.
    /// </summary>
    private bool IsAttacker(EventRabbit me, bool blue, Vector3 behind)
    {
        EventRabbit? best = null;
        var bestScore = float.MaxValue;
        foreach (var r in _rabbits)
        {
            var camp = r == me ? blue : _camps.GetValueOrDefault(r.ViewId, !blue);
            if (r.IsDestroyed || camp != blue)
            {
                continue;
            }
            var score = Vector3.Distance(r.Transform.Position with { Y = 0 }, behind);
            if (score < bestScore || (score == bestScore && r.ViewId < best!.ViewId))
            {
                bestScore = score;
                best = r;
            }
        }
        return best == null || best == me;
    }

    /// <summary>The point behind the ball on the line from the goal it is kicked at.</summary>
    public static Vector3 Behind(Vector3 ball, Vector3 goal, float radius) => ball - Direction(ball, goal) * (radius + 1.1f);

    /// <summary>
    /// An attacker: round the ball if it stands on the wrong side, to the point behind it, then straight
    /// through it while lined up closely enough for the kick to go towards the goal.
    /// </summary>
    public static Vector3 AttackAim(Vector3 pos, Vector3 ball, Vector3 goal, float radius, bool high = false)
    {
        var toGoal = Direction(ball, goal);
        var side = Vector3.Cross(Vector3.UnitY, toGoal);
        var off = pos with { Y = 0 } - ball;
        var along = Vector3.Dot(off, toGoal);
        var across = Vector3.Dot(off, side);
        // Near the goal the mouth is wide to the kick: a looser line will do.
        var slack = Vector3.Distance(ball, goal) < 4f ? 0.45f : 0.12f;
        if (along < -radius * 0.5f && MathF.Abs(across) < 0.15f + slack * -along)
        {
            // A ball coming down is not run into: from under it the kick sends it up, not on.
            if (high)
            {
                return Behind(ball, goal, radius + 0.6f);
            }
            // Through a point just past the ball, so a small miss on the line closes before the touch.
            return ball + toGoal;
        }
        var sign = across >= 0 ? 1f : -1f;
        if (along > -radius && MathF.Abs(across) < radius + 1.7f)
        {
            // Beside the ball first, wide of it: a rabbit's touch from the front kicks it the wrong way.
            // Wider and further back than this zone, so that once there the way behind it is clear.
            return ball + side * sign * (radius + 2.2f) - toGoal * (along > 0 ? 0f : radius + 0.6f);
        }
        return Behind(ball, goal, radius);
    }

    /// <summary>A teammate of the attacker: behind the ball and to the side it is on, out of the shot's way.</summary>
    public static Vector3 SupportAim(Vector3 pos, Vector3 ball, Vector3 goal)
    {
        var toGoal = Direction(ball, goal);
        var side = Vector3.Cross(Vector3.UnitY, toGoal);
        var sign = Vector3.Dot(pos with { Y = 0 } - ball, side) >= 0 ? 1f : -1f;
        return ball - toGoal * 4.5f + side * sign * 4f;
    }

    /// <summary>Beside its own goal, on the side it is on, out of the way from the ball to the goal's mouth.</summary>
    public static Vector3 DefendAim(Vector3 pos, Vector3 ball, Vector3 ownGoal)
    {
        var sign = pos.X >= 0 ? 1f : -1f;
        var spot = new Vector3(sign * 4.5f, 0, ownGoal.Z * 0.7f);
        var toGoal = Direction(ball, ownGoal);
        var off = spot - ball;
        var across = off - toGoal * Vector3.Dot(off, toGoal);
        if (across.Length() >= Clear)
        {
            return spot;
        }
        // The ball coming that side: stand wider than its way in.
        var side = Vector3.Cross(Vector3.UnitY, toGoal);
        var away = across.LengthSquared() > 1e-4f ? Vector3.Normalize(across) : side * (side.X * sign >= 0 ? 1f : -1f);
        return spot + away * (Clear - across.Length());
    }

    /// <summary>How far off the ball's line the others stand.</summary>
    private const float Clear = 2.6f;

    private Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, -FieldHalf, FieldHalf), 0, Math.Clamp(p.Z, -FieldHalf, FieldHalf));

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = (to - from) with { Y = 0 };
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }
}
