using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>
/// Base of the collision shapes; a trigger reports enter / exit instead of blocking. Every shape is a
/// core (an oriented box, or a point or segment) grown by a radius, in the object's world transform.
/// </summary>
public abstract class Collider : Core.Component
{
    private bool _isTrigger;
    private int _layer;
    private int _shapeVersion;
    private int _cacheTransformVersion = -1;
    private int _cacheShapeVersion = -1;
    private BoxShape _box;
    private Vector3 _a, _b;
    private float _radius;
    private Aabb _bounds;

    private protected Collider() { }

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; MarkShapeDirty(); }
    }

    /// <summary>Collision layer 0..31; bodies and queries filter on it with a bit mask (for walls a rabbit may pass).</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Math.Clamp(value, 0, 31);
    }

    internal uint LayerBit => 1u << _layer;

    /// <summary>The rigid body on the same object, if any.</summary>
    public RigidBody? AttachedRigidBody { get; internal set; }

    /// <summary>World-space bounding box of the shape.</summary>
    public Aabb Bounds { get { EnsureShape(); return _bounds; } }

    /// <summary>The world this collider is registered with while it is enabled.</summary>
    public PhysicsWorld? World { get; private set; }

    /// <summary>The point of the shape nearest to <paramref name="point"/>; the point itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        EnsureShape();
        if (IsBoxCore) return Geometry.ClosestOnBox(_box, point);
        var q = Geometry.ClosestOnSegment(_a, _b, point);
        var d = point - q;
        var len = d.Length();
        return len <= _radius ? point : q + d * (_radius / len);
    }

    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        EnsureShape();
        hit = default;
        bool found;
        float t;
        var normal = Vector3.Zero;
        if (IsBoxCore) found = Geometry.RayBox(ray.Origin, ray.Direction, _box, out t, out normal);
        else if ((_b - _a).LengthSquared() < Geometry.Epsilon) found = Geometry.RaySphere(ray.Origin, ray.Direction, _a, _radius, out t);
        else found = Geometry.RayCapsule(ray.Origin, ray.Direction, _a, _b, _radius, out t);
        if (!found || t > maxDistance) return false;
        var point = ray.GetPoint(t);
        if (!IsBoxCore)
        {
            var n = point - Geometry.ClosestOnSegment(_a, _b, point);
            normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction;
        }
        hit = new RaycastHit(this, point, normal, t);
        return true;
    }

    // --- engine side -------------------------------------------------------------------------

    internal int Id { get; set; } = -1;
    internal int Index { get; set; } = -1;
    internal int QueryStamp { get; set; }
    internal int MovedStep { get; set; } = -1;
    internal (int X0, int Z0, int X1, int Z1)? GridRange { get; set; }
    internal bool InOversize { get; set; }
    internal int SyncTransformVersion { get; set; } = -1;
    internal int SyncShapeVersion { get; set; } = -1;
    internal Vector3 SyncCenter { get; set; }
    /// <summary>Speed of the shape between the last two physics steps, for contacts with things moved by code.</summary>
    internal Vector3 MotionVelocity { get; set; }

    internal bool IsBoxCore { get; private set; }
    internal ref readonly BoxShape Box { get { EnsureShape(); return ref _box; } }
    internal Vector3 SegmentA { get { EnsureShape(); return _a; } }
    internal Vector3 SegmentB { get { EnsureShape(); return _b; } }
    internal float CoreRadius { get { EnsureShape(); return _radius; } }
    internal int ShapeVersion => _shapeVersion;

    private protected void MarkShapeDirty() => _shapeVersion++;

    private protected abstract void ComputeShape(out BoxShape box, out Vector3 a, out Vector3 b, out float radius, out bool isBox);

    internal void EnsureShape()
    {
        var tv = Transform.Version;
        if (tv == _cacheTransformVersion && _shapeVersion == _cacheShapeVersion) return;
        _cacheTransformVersion = tv;
        _cacheShapeVersion = _shapeVersion;
        ComputeShape(out _box, out _a, out _b, out _radius, out var isBox);
        IsBoxCore = isBox;
        if (isBox) _bounds = _box.Bounds;
        else _bounds = new Aabb(Vector3.Min(_a, _b) - new Vector3(_radius), Vector3.Max(_a, _b) + new Vector3(_radius));
    }

    protected internal sealed override void OnEnable()
    {
        World = PhysicsWorld.Of(Runtime);
        AttachedRigidBody = GameObject.GetComponent<RigidBody>() is { IsActiveAndEnabled: true } rb ? rb : null;
        World.Register(this);
    }

    protected internal sealed override void OnDisable()
    {
        World?.Unregister(this);
        World = null;
    }
}
