using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>
/// A walking body: an upright capsule moved by code along the ground, sliding along walls, climbing
/// low steps and standing on the ground plane or on box tops. It is a collider itself, so triggers
/// see it. Its size is in world units (the transform's scale does not change it).
/// </summary>
public sealed class CharacterBody : Collider
{
    private HashSet<Collider> _contactsNow = new();
    private HashSet<Collider> _contactsBefore = new();
    private readonly List<Collider> _hits = new();
    private long _contactFrame = -1;
    private long _moveFrame = -1;
    private Vector3 _center;
    private float _radius = 0.4f;
    private float _height = 1.6f;
    private float _verticalSpeed;

    /// <summary>Centre of the capsule from the object's position; with the defaults the object's position is 0.8 above the feet.</summary>
    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float Radius { get => _radius; set { _radius = MathF.Max(0.01f, value); MarkShapeDirty(); } }
    public float Height { get => _height; set { _height = MathF.Max(0, value); MarkShapeDirty(); } }

    /// <summary>Obstacles whose top is at most this far above the feet are climbed rather than blocking.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Layers this body collides with; clear a wall group's bit to walk through it.</summary>
    public uint CollisionMask { get; set; } = PhysicsWorld.AllLayers;

    public bool IsGrounded { get; private set; }

    /// <summary>How fast the body actually moved in its last move of the current or previous frame.</summary>
    public Vector3 Velocity
    {
        get => Runtime.Time.FrameCount - _moveFrame <= 1 ? _velocity : Vector3.Zero;
        private set => _velocity = value;
    }

    private Vector3 _velocity;

    /// <summary>Bottom of the capsule in world space.</summary>
    public float FeetHeight => Transform.Position.Y + _center.Y - MathF.Max(_height, 2 * _radius) * 0.5f;

    /// <summary>Moves at <paramref name="speed"/> (units per second, its height ignored) for this frame, with gravity; returns whether grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var dt = Runtime.Time.DeltaTime;
        var g = World?.Gravity.Y ?? -9.81f;
        if (IsGrounded && _verticalSpeed < 0) _verticalSpeed = 0;
        _verticalSpeed += g * dt;
        Move(new Vector3(speed.X * dt, _verticalSpeed * dt, speed.Z * dt));
        if (IsGrounded && _verticalSpeed < 0) _verticalSpeed = 0;
        return IsGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/> this call, stopped and deflected by solids.</summary>
    public void Move(Vector3 motion)
    {
        var world = World;
        var start = Transform.Position;
        var dt = Runtime.Time.DeltaTime;
        var frame = Runtime.Time.FrameCount;
        if (world == null)
        {
            Transform.Position = start + motion;
            return;
        }
        RollContacts(frame);

        var halfSeg = MathF.Max(_height * 0.5f - _radius, 0f);
        var reach = new Vector3(_radius + StepOffset + PhysicsWorld.ContactSkin);
        var c0 = start + _center;
        var c1 = c0 + motion;
        var sweep = new Aabb(Vector3.Min(c0, c1) - reach - new Vector3(0, halfSeg, 0), Vector3.Max(c0, c1) + reach + new Vector3(0, halfSeg, 0));
        var solids = world.RentList();
        world.QueryGrid(sweep, solids);
        // Moving balls are not walls: the physics step pushes them out of the way.
        var kept = 0;
        for (var i = 0; i < solids.Count; i++)
        {
            var o = solids[i];
            if (o == this || o.IsTrigger || (o.LayerBit & CollisionMask) == 0) continue;
            if (o.AttachedRigidBody is { IsKinematic: false } || PhysicsWorld.SameHierarchy(o.GameObject, GameObject)) continue;
            solids[kept++] = o;
        }
        solids.RemoveRange(kept, solids.Count - kept);

        var steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / (_radius * 0.5f)), 1, 256);
        var part = motion / steps;
        var pos = start;
        var grounded = false;
        List<Collider>? hits = null;
        for (var s = 0; s < steps; s++)
        {
            pos += part;
            Resolve(ref pos, solids, ref grounded, ref hits, halfSeg, world);
        }
        world.ReturnList(solids);

        Transform.Position = pos;
        IsGrounded = grounded;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        _moveFrame = frame;
        world.Touch(this);
        if (hits == null) return;
        var intended = dt > 0 ? motion / dt : Vector3.Zero;
        foreach (var o in hits)
        {
            var other = o is CharacterBody ch ? ch.Velocity : o.AttachedRigidBody is { } rb ? rb.Velocity : o.MotionVelocity;
            world.QueueCollision(this, o, intended - other);
        }
        hits.Clear();
        world.Dispatch();
    }

    private void Resolve(ref Vector3 pos, List<Collider> solids, ref bool grounded, ref List<Collider>? hits, float halfSeg, PhysicsWorld world)
    {
        var skin = PhysicsWorld.ContactSkin;
        for (var iter = 0; iter < 4; iter++)
        {
            var c = pos + _center;
            var a = c - Vector3.UnitY * halfSeg;
            var b = c + Vector3.UnitY * halfSeg;
            var pushed = false;
            foreach (var o in solids)
            {
                if (!ContactTests.Contact(a, b, _radius, o, skin, out var n, out var depth)) continue;
                if (_contactsNow.Add(o) && !_contactsBefore.Contains(o)) (hits ??= _hits).Add(o);
                if (depth <= 0)
                {
                    if (n.Y > 0.7f) grounded = true;
                    continue;
                }
                var feet = a.Y - _radius;
                var top = o.Bounds.Max.Y;
                if (MathF.Abs(n.Y) < 0.3f && StepOffset > 0 && top > feet && top - feet <= StepOffset)
                {
                    var lift = top - feet + skin * 0.5f;
                    pos.Y += lift;
                    a.Y += lift;
                    b.Y += lift;
                    grounded = true;
                    pushed = true;
                    continue;
                }
                // Ground-like contacts lift straight up, so a body standing on a ramp does not creep down it.
                var push = n.Y > 0.7f ? new Vector3(0, depth / n.Y, 0) : n * depth;
                pos += push;
                a += push;
                b += push;
                pushed = true;
                if (n.Y > 0.7f) grounded = true;
                else if (n.Y < -0.7f && _verticalSpeed > 0) _verticalSpeed = 0;
            }
            if (world.GroundPlane)
            {
                var lowest = a.Y - _radius;
                if (lowest < world.GroundHeight + skin)
                {
                    if (lowest < world.GroundHeight) pos.Y += world.GroundHeight - lowest;
                    grounded = true;
                }
            }
            if (!pushed) break;
        }
    }

    private void RollContacts(long frame)
    {
        if (frame == _contactFrame) return;
        // The sets trade places rather than copy: a copy through UnionWith boxes its enumerator.
        (_contactsBefore, _contactsNow) = (_contactsNow, _contactsBefore);
        if (frame != _contactFrame + 1) _contactsBefore.Clear();
        _contactsNow.Clear();
        _contactFrame = frame;
    }

    private protected override void ComputeShape(out BoxShape box, out Vector3 a, out Vector3 b, out float radius, out bool isBox)
    {
        box = default;
        var c = Transform.Position + _center;
        var half = MathF.Max(_height * 0.5f - _radius, 0f);
        a = c - Vector3.UnitY * half;
        b = c + Vector3.UnitY * half;
        radius = _radius;
        isBox = false;
    }
}
