using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;

namespace Garenne.Engine.Navigation;

/// <summary>
/// Walks its object to a destination along a path of the navigation grid, turning it towards its
/// motion. With a character body on the object it moves through the body (gravity, walls, steps);
/// without one it slides the transform at its current height. Without a grid it walks straight.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new();
    private int _corner;
    private CharacterBody? _body;

    /// <summary>Walking speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>The agent stops this far (along the path) from its destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Turn the object towards its motion.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Pauses walking without forgetting the path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The grid to plan on; the runtime's grid when not set.</summary>
    public NavGrid? Grid { get; set; }

    /// <summary>Where the path ends: the requested point, or the nearest free point to it.</summary>
    public Vector3 Destination { get; private set; }

    public bool HasPath { get; private set; }

    /// <summary>The corners still ahead, the last being the destination.</summary>
    public IReadOnlyList<Vector3> Corners => _corners.Skip(_corner).ToList();

    public Vector3 Velocity { get; private set; }

    /// <summary>Distance along the rest of the path, on the ground plane; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            var p = Transform.Position;
            var sum = 0f;
            for (var i = _corner; i < _corners.Count; i++)
            {
                sum += Flat(_corners[i] - p).Length();
                p = _corners[i];
            }
            return sum;
        }
    }

    /// <summary>Plans a path to <paramref name="target"/>; false when the grid has no free cell.</summary>
    public bool SetDestination(Vector3 target)
    {
        var grid = Grid ?? NavGrid.Of(Runtime);
        _corners.Clear();
        _corner = 0;
        if (grid == null) _corners.Add(target);
        else if (!grid.FindPath(Transform.Position, target, _corners))
        {
            HasPath = false;
            return false;
        }
        Destination = _corners[^1];
        HasPath = true;
        return true;
    }

    public void ResetPath()
    {
        _corners.Clear();
        _corner = 0;
        HasPath = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at a point at once, forgetting its path.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
        return true;
    }

    protected internal override void Start() => _body = GetComponent<CharacterBody>();

    protected internal override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        if (_body is { IsDestroyed: true }) _body = null;
        _body ??= GetComponent<CharacterBody>();
        var step = Vector3.Zero;
        if (HasPath && !IsStopped && dt > 0) step = PlanStep(dt);
        Velocity = dt > 0 ? step / dt : Vector3.Zero;
        if (_body is { IsActiveAndEnabled: true }) _body.SimpleMove(Velocity);
        else if (step != Vector3.Zero) Transform.Position += step;
        if (UpdateRotation && step.LengthSquared() > 1e-10f) TurnTowards(step, dt);
    }

    private Vector3 PlanStep(float dt)
    {
        var pos = Transform.Position;
        // Corners within a couple of centimetres count as reached.
        while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - pos).Length() < 0.05f) _corner++;
        var left = RemainingDistance - StoppingDistance;
        if (left <= 0.001f) return Vector3.Zero;
        var toCorner = Flat(_corners[_corner] - pos);
        var dist = toCorner.Length();
        if (dist < 1e-6f) return Vector3.Zero;
        var travel = MathF.Min(MathF.Min(Speed * dt, dist), left);
        return toCorner / dist * travel;
    }

    private void TurnTowards(Vector3 direction, float dt)
    {
        var targetYaw = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
        var f = Transform.Forward;
        var currentYaw = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        var delta = ((targetYaw - currentYaw) % 360f + 540f) % 360f - 180f;
        var maxTurn = AngularSpeed * dt;
        var yaw = currentYaw + Math.Clamp(delta, -maxTurn, maxTurn);
        Transform.Rotation = MathUtil.Yaw(yaw);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
