using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>
/// A body moved by the physics step: velocity, spin, gravity, drag, bounces off solids and other
/// bodies. Its shape is the first solid sphere or capsule collider on the same object (a box collides
/// as the sphere inside it). Kinematic bodies are moved by code only and push the others.
/// </summary>
public sealed class RigidBody : Core.Component
{
    private readonly HashSet<Collider> _touchingNow = new();
    private readonly HashSet<Collider> _touchingBefore = new();
    private Collider? _shape;
    private float _mass = 1f;

    public Vector3 Velocity { get; set; }

    /// <summary>Spin in radians per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    public float Mass { get => _mass; set => _mass = MathF.Max(value, 1e-4f); }
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;

    /// <summary>Unmoved by the step (forces are ignored); still a solid the others bounce off.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Share of the approach speed kept after a contact, 0 (dead) to 1 (perfect bounce).</summary>
    public float Bounciness { get; set; } = 0.4f;

    /// <summary>Friction against solids; it also makes a ball spin as it rolls.</summary>
    public float Friction { get; set; } = 0.4f;

    /// <summary>Layers this body collides with.</summary>
    public uint CollisionMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>The collider the body moves as, if any.</summary>
    public Collider? Shape
    {
        get
        {
            if (_shape is { World: not null, IsTrigger: false } s && !s.IsDestroyed) return s;
            _shape = null;
            foreach (var c in GameObject.GetComponents<Collider>())
                if (c is not CharacterBody && !c.IsTrigger && c.World != null) { _shape = c; break; }
            return _shape;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            default: Velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        var r = Shape != null ? CoreRadius : 0.5f;
        var inertia = 0.4f * _mass * r * r;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += torque / inertia; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += torque / inertia; break;
            default: AngularVelocity += torque; break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>, fading linearly to nothing at
    /// <paramref name="explosionRadius"/> from the body's surface (0: no fading, any distance). The push
    /// direction is taken from a point <paramref name="upwardsModifier"/> below the explosion, so a
    /// positive modifier lifts the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        var shape = Shape;
        var center = shape?.Bounds.Center ?? Transform.Position;
        var closest = shape?.ClosestPoint(explosionPosition) ?? center;
        var distance = (closest - explosionPosition).Length();
        if (explosionRadius > 0 && distance > explosionRadius) return;
        var falloff = explosionRadius > 0 ? 1f - distance / explosionRadius : 1f;
        var dir = center - (explosionPosition - Vector3.UnitY * upwardsModifier);
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    // --- engine side -------------------------------------------------------------------------

    internal int Id { get; set; } = -1;
    internal int Index { get; set; } = -1;
    internal Vector3 PendingAcceleration { get; private set; }
    internal Vector3 PendingAngularAcceleration { get; private set; }

    internal float CoreRadius
    {
        get
        {
            var s = Shape;
            if (s == null) return 0f;
            return s.IsBoxCore ? MathF.Min(s.Box.Half.X, MathF.Min(s.Box.Half.Y, s.Box.Half.Z)) : s.CoreRadius;
        }
    }

    internal void GetCore(out Vector3 a, out Vector3 b, out float r)
    {
        var s = Shape!;
        s.EnsureShape();
        if (s.IsBoxCore)
        {
            a = b = s.Box.Center;
            r = CoreRadius;
            return;
        }
        a = s.SegmentA;
        b = s.SegmentB;
        r = s.CoreRadius;
    }

    /// <summary>Ends a frame's contacts; pending forces were spent over the frame.</summary>
    internal void EndFrame()
    {
        PendingAcceleration = Vector3.Zero;
        PendingAngularAcceleration = Vector3.Zero;
        _touchingBefore.Clear();
        _touchingBefore.UnionWith(_touchingNow);
        _touchingNow.Clear();
    }

    /// <summary>Records a contact this frame; true when it was not touching in the previous frame.</summary>
    internal bool Touch(Collider other) => _touchingNow.Add(other) && !_touchingBefore.Contains(other);

    protected internal override void OnEnable()
    {
        var world = PhysicsWorld.Of(Runtime);
        world.Register(this);
        foreach (var c in GameObject.GetComponents<Collider>()) c.AttachedRigidBody = this;
    }

    protected internal override void OnDisable()
    {
        PhysicsWorld.Of(Runtime).Unregister(this);
        foreach (var c in GameObject.GetComponents<Collider>())
            if (c.AttachedRigidBody == this) c.AttachedRigidBody = null;
        _touchingNow.Clear();
        _touchingBefore.Clear();
    }
}
