using System.Numerics;
using Garenne.Engine.Core;

namespace Garenne.Engine.Physics;

/// <summary>
/// The physics of one runtime: registered colliders in a spatial grid, rigid bodies stepped each frame,
/// trigger overlaps turned into enter / exit messages, and ray queries. Created on first use by
/// <see cref="Of"/>, which also adds the world and its pointer picker to the frame loop.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    public const uint AllLayers = ~0u;
    /// <summary>
    /// A gap of up to this much still counts as contact. The velocity response then runs, but no
    /// push, because the depth is not positive.
    /// </summary>
    internal const float ContactSkin = 0.01f;
    // Below this approach speed a contact does not bounce, so resting bodies settle.
    private const float RestSpeed = 0.5f;

    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<TriggerPair> _pairList = new();
    private readonly Stack<List<Component>> _deliverPool = new();
    // Ended pairs are reused once the exits that name them have been delivered.
    private readonly List<TriggerPair> _endedPairs = new();
    private readonly Stack<TriggerPair> _pairPool = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<PhysicsEvent> _enterEvents = new();
    private readonly Stack<List<Collider>> _listPool = new();
    private readonly SpatialGrid _grid;
    private int _nextId;
    private int _step;
    private bool _dispatching;

    public PhysicsWorld(GameRuntime runtime, float cellSize = 4f)
    {
        Runtime = runtime;
        _grid = new SpatialGrid(cellSize);
        Picker = new PointerPicker(this);
    }

    /// <summary>The runtime's world, created, registered and added to the frame loop on first use.</summary>
    public static PhysicsWorld Of(GameRuntime runtime)
    {
        var world = runtime.TryService<PhysicsWorld>();
        if (world != null) return world;
        world = new PhysicsWorld(runtime);
        runtime.SetService(world);
        // The world is added before its picker; keep both calls here, since this branch runs only
        // when the runtime has no world yet.
        runtime.AddSystem(world);
        runtime.AddSystem(world.Picker);
        return world;
    }

    public GameRuntime Runtime { get; }
    public PointerPicker Picker { get; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>An endless floor at <see cref="GroundHeight"/> under the whole map, for bodies and characters.</summary>
    public bool GroundPlane { get; set; } = true;
    public float GroundHeight { get; set; }

    /// <summary>Rigid bodies take sub-steps no longer than this, so fast balls do not skip through walls.</summary>
    public float MaxSubstep { get; set; } = 1f / 60f;

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Overlapping pairs being tracked, for diagnostics.</summary>
    public int TriggerPairCount => _pairList.Count;

    // --- registration ------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        // Index doubles as the registered flag, with a negative value meaning not in the list, so
        // registering twice does nothing.
        if (c.Index >= 0) return;
        if (c.Id < 0) c.Id = _nextId++;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        // A new collider counts as moved, so overlaps it starts in are found on the next step.
        c.SyncTransformVersion = -1;
        // Entered in the grid at once, so queries made before the next step can already find it.
        _grid.Update(c, c.Bounds);
    }

    internal void Unregister(Collider c)
    {
        if (c.Index < 0) return;
        // Removes in constant time by moving the last collider into the freed slot, so list order
        // is not kept. Index is set to -1 after the move because c may itself be the last one.
        var last = _colliders[^1];
        _colliders[c.Index] = last;
        last.Index = c.Index;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.Index = -1;
        _grid.Remove(c);
    }

    /// <summary>
    /// Checks the slot as well as the index, so an index that belongs to another world's list does
    /// not pass.
    /// </summary>
    internal bool IsRegistered(Collider c) => c.Index >= 0 && c.Index < _colliders.Count && _colliders[c.Index] == c;

    internal void Register(RigidBody b)
    {
        if (b.Index >= 0) return;
        if (b.Id < 0) b.Id = _nextId++;
        b.Index = _bodies.Count;
        _bodies.Add(b);
    }

    /// <summary>
    /// Same swap with the last entry as for colliders; the moved body's Index has to follow it.
    /// </summary>
    internal void Unregister(RigidBody b)
    {
        if (b.Index < 0) return;
        var last = _bodies[^1];
        _bodies[b.Index] = last;
        last.Index = b.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        b.Index = -1;
    }

    // --- the step ----------------------------------------------------------------------------

    public void Step(GameRuntime runtime, float deltaTime)
    {
        _step++;
        // A negative frame time counts as zero. Bodies then stay put, but triggers are still
        // updated and messages delivered.
        var dt = MathF.Max(deltaTime, 0f);
        for (var i = 0; i < _colliders.Count; i++) Sync(_colliders[i], dt);
        if (dt > 0) SimulateBodies(dt);
        // Second pass, for colliders the simulation moved. The negative time keeps the motion
        // velocities from the first pass, and storing the new centre means the next step does not
        // count the simulated movement as outside motion.
        for (var i = 0; i < _colliders.Count; i++) Sync(_colliders[i], -1);
        UpdateTriggers();
        Dispatch();
    }

    /// <summary>Refreshes the grid entry of a collider whose transform or shape changed, and marks it moved.</summary>
    /// <param name="dt">Frame time for the motion velocity; 0 to leave it, negative for a second pass of the same step.</param>
    internal void Sync(Collider c, float dt)
    {
        var tv = c.Transform.Version;
        if (tv == c.SyncTransformVersion && c.ShapeVersion == c.SyncShapeVersion)
        {
            // No change during a timed pass means the collider stands still; without this it would
            // go on pushing bodies with its last velocity.
            if (dt > 0) c.MotionVelocity = Vector3.Zero;
            return;
        }
        // Register sets the version to -1, which means there is no earlier centre to measure a
        // velocity from.
        var first = c.SyncTransformVersion == -1;
        c.SyncTransformVersion = tv;
        c.SyncShapeVersion = c.ShapeVersion;
        var bounds = c.Bounds;
        var center = bounds.Center;
        // Speed from the shift of the bounds' centre: 0.1 m in 0.02 s gives 5 m/s. ResolveBody
        // uses it as the velocity of whatever the body hits.
        if (dt > 0 && !first) c.MotionVelocity = (center - c.SyncCenter) / dt;
        c.SyncCenter = center;
        c.MovedStep = _step;
        _grid.Update(c, bounds);
    }

    /// <summary>Brings one collider up to date at once (a character after its move).</summary>
    internal void Touch(Collider c)
    {
        if (!IsRegistered(c)) return;
        var bounds = c.Bounds;
        // Only the grid is refreshed. The sync versions stay as they were, so the next Sync still
        // sees the change and marks the collider as moved for the trigger pass.
        _grid.Update(c, bounds);
    }

    private void SimulateBodies(float dt)
    {
        if (_bodies.Count == 0) return;
        // Rounds up so that no sub-step is longer than MaxSubstep, apart from a small tolerance.
        // That tolerance stops rounding noise from adding a step: a ratio of 2.0001 gives 2
        // sub-steps, while 2.4 gives 3.
        var n = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep - 1e-3f));
        var h = dt / n;
        for (var s = 0; s < n; s++)
        {
            for (var i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (!b.IsKinematic) Integrate(b, h);
            }
            // Runs after all bodies have moved in this sub-step, because it works on the
            // velocities that Integrate writes back.
            ResolveBodyPairs();
        }
        // Called once per frame, after the last sub-step, so pending accelerations are read alike
        // by each sub-step.
        foreach (var b in _bodies) b.EndFrame();
    }

    /// <summary>
    /// Updates velocity first and then moves with the new velocity. v and w are local copies that
    /// contacts change by reference; they are stored on the body at the end.
    /// </summary>
    private void Integrate(RigidBody b, float h)
    {
        var v = b.Velocity + b.PendingAcceleration * h;
        var w = b.AngularVelocity + b.PendingAngularAcceleration * h;
        if (b.UseGravity) v += Gravity * h;
        // Dividing slows the body without ever reversing it, however large the drag or the step;
        // subtracting a share could overshoot zero.
        if (b.Drag > 0) v /= 1f + b.Drag * h;
        if (b.AngularDrag > 0) w /= 1f + b.AngularDrag * h;
        var shape = b.Shape;
        var disp = v * h;
        var r = shape != null ? b.CoreRadius : 0.25f;
        // Splits the move into pieces of about half the core radius, so a fast body meets thin
        // shapes instead of jumping over them. At 27 m/s for 1/60 s it travels 0.45 m; a radius of
        // 0.25 allows 0.125 m per piece, and 3.6 rounds up to 4. The limit of 64 caps the cost,
        // and beyond it the pieces get longer.
        var moves = Math.Clamp((int)MathF.Ceiling(disp.Length() / MathF.Max(r * 0.5f, 0.05f)), 1, 64);
        var part = disp / moves;
        for (var k = 0; k < moves; k++)
        {
            // A body without a shape moves freely: it meets neither colliders nor the ground
            // plane.
            b.Transform.Position += part;
            if (shape != null) ResolveBody(b, shape, ref v, ref w);
        }
        if (w.LengthSquared() > 1e-12f)
        {
            var q = b.Transform.Rotation;
            // Adds half the angular velocity times the rotation, a first-order step about world
            // axes. The sum is no longer unit length, so it is normalised before it is stored.
            var spin = new Quaternion(w * (0.5f * h), 0) * q;
            b.Transform.Rotation = Quaternion.Normalize(new Quaternion(q.X + spin.X, q.Y + spin.Y, q.Z + spin.Z, q.W + spin.W));
        }
        b.Velocity = v;
        b.AngularVelocity = w;
    }

    /// <summary>
    /// Pushes the body out of solid colliders and the ground, and corrects its velocities. Other
    /// non-kinematic bodies are left to ResolveBodyPairs, where both sides can give way.
    /// </summary>
    private void ResolveBody(RigidBody b, Collider shape, ref Vector3 v, ref Vector3 w)
    {
        b.GetCore(out var a, out var e, out var r);
        var candidates = RentList();
        _grid.Query(new Aabb(Vector3.Min(a, e) - new Vector3(r + ContactSkin), Vector3.Max(a, e) + new Vector3(r + ContactSkin)), candidates);
        foreach (var o in candidates)
        {
            if (o == shape || o.IsTrigger || (o.LayerBit & b.CollisionMask) == 0) continue;
            if (o.AttachedRigidBody is { IsKinematic: false }) continue;
            if (SameHierarchy(o.GameObject, b.GameObject)) continue;
            if (!ContactTests.Contact(a, e, r, o, ContactSkin, out var normal, out var depth)) continue;
            var u = o is CharacterBody ch ? ch.Velocity : o.MotionVelocity;
            // Taken before Respond changes v, so the collision message carries the impact velocity
            // and not the one after the bounce.
            var rel = v - u;
            if (depth > 0)
            {
                b.Transform.Position += normal * depth;
                // The core copy moves with the body, so the next candidate is tested against the
                // corrected position and one overlap is not pushed out twice.
                a += normal * depth;
                e += normal * depth;
            }
            Respond(b, ref v, ref w, normal, u, r);
            if (b.Touch(o)) QueueCollision(shape, o, rel);
        }
        ReturnList(candidates);
        if (GroundPlane)
        {
            // The ground is an endless plane and not a collider, so it is tested by height alone
            // and queues no collision message.
            var lowest = MathF.Min(a.Y, e.Y) - r;
            if (lowest < GroundHeight)
            {
                b.Transform.Position += new Vector3(0, GroundHeight - lowest, 0);
                Respond(b, ref v, ref w, Vector3.UnitY, Vector3.Zero, r);
            }
        }
    }

    /// <summary>
    /// Changes the velocities for one contact with normal n against something moving at u, which
    /// itself is not affected. Impulses here are per unit of mass, so the body's mass does not
    /// appear.
    /// </summary>
    private static void Respond(RigidBody b, ref Vector3 v, ref Vector3 w, Vector3 n, Vector3 u, float r)
    {
        var rel = v - u;
        var vn = Vector3.Dot(rel, n);
        // Already separating or sliding along the surface; a response here would pull the body
        // back.
        if (vn >= 0) return;
        var e = vn < -RestSpeed ? b.Bounciness : 0f;
        // Cancels the approach and adds the bounce. Falling at 4 m/s with bounciness 0.5 gives jn
        // = 6 and leaves 2 m/s upwards; at 0.3 m/s the bounce is dropped and the body stops.
        var jn = -(1 + e) * vn;
        rel += n * jn;
        if (b.Friction > 0 && r > 1e-4f)
        {
            // Friction at the contact point of a solid ball turns sliding into rolling (I = 2/5 m r²).
            var rc = -n * r;
            var vc = rel + Vector3.Cross(w, rc);
            var vt = vc - n * Vector3.Dot(vc, n);
            var len = vt.Length();
            if (len > 1e-6f)
            {
                // A tangential push of len / 3.5 is just enough to end the slip of a solid ball,
                // and friction times jn caps it. Sliding at 3.5 m/s without spin, a full push of 1
                // leaves 2.5 m/s and a spin of 2.5 / r, which is pure rolling.
                var jt = MathF.Min(len / 3.5f, b.Friction * jn);
                var dir = vt / len;
                rel -= dir * jt;
                w += Vector3.Cross(rc, -dir * jt) * (2.5f / (r * r));
            }
        }
        v = u + rel;
    }

    /// <summary>
    /// Separates overlapping non-kinematic bodies and exchanges their momentum, treating each one
    /// as a segment with a radius.
    /// </summary>
    private void ResolveBodyPairs()
    {
        var candidates = RentList();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var shape = b.Shape;
            if (shape == null || b.IsKinematic) continue;
            b.GetCore(out var a, out var e, out var r);
            candidates.Clear();
            _grid.Query(new Aabb(Vector3.Min(a, e) - new Vector3(r + ContactSkin), Vector3.Max(a, e) + new Vector3(r + ContactSkin)), candidates);
            foreach (var o in candidates)
            {
                // Both bodies find each other in the grid; skipping the lower id leaves the pair
                // to that body, so it is resolved once.
                if (o.AttachedRigidBody is not { IsKinematic: false } ob || ob == b || ob.Id < b.Id || o.IsTrigger) continue;
                if (o != ob.Shape || (o.LayerBit & b.CollisionMask) == 0) continue;
                ob.GetCore(out var oa, out var oe, out var or);
                Geometry.ClosestSegmentSegment(a, e, oa, oe, out var p, out var q);
                var diff = p - q;
                var reach = r + or;
                var d2 = diff.LengthSquared();
                if (d2 > (reach + ContactSkin) * (reach + ContactSkin)) continue;
                var d = MathF.Sqrt(d2);
                // Crossing cores give no direction between them, so the pair is parted vertically.
                var n = d > 1e-5f ? diff / d : Vector3.UnitY;
                var depth = reach - d;
                float ia = 1f / b.Mass, ib = 1f / ob.Mass, sum = ia + ib;
                if (depth > 0)
                {
                    // The lighter body moves further. With masses 1 and 3 the shares of the depth
                    // are 3/4 and 1/4.
                    b.Transform.Position += n * (depth * ia / sum);
                    ob.Transform.Position -= n * (depth * ib / sum);
                    a += n * (depth * ia / sum);
                    e += n * (depth * ia / sum);
                }
                var rel = b.Velocity - ob.Velocity;
                var vn = Vector3.Dot(rel, n);
                if (vn < 0)
                {
                    var bounce = vn < -RestSpeed ? (b.Bounciness + ob.Bounciness) * 0.5f : 0f;
                    // Impulse along the normal, shared by inverse mass. Masses 1 and 3 closing at
                    // 4 m/s without bounce give j = 3, changing the speeds by 3 and 1, which
                    // cancels the approach.
                    var j = -(1 + bounce) * vn / sum;
                    b.Velocity += n * (j * ia);
                    ob.Velocity -= n * (j * ib);
                }
                // Both Touch calls must run so that each body records the contact. The second
                // stands first in the condition below, so short-circuiting cannot skip it.
                var first = b.Touch(o);
                if (ob.Touch(shape) || first) QueueCollision(shape, o, rel);
            }
        }
        ReturnList(candidates);
    }

    /// <summary>Queues OnCollisionEnter for both objects; <paramref name="relative"/> is a's velocity minus b's.</summary>
    internal void QueueCollision(Collider a, Collider b, Vector3 relative)
    {
        // Each side receives the other's collider, with the relative velocity seen from its own
        // side, hence the changed sign.
        _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, a.GameObject, b, new Collision(b, relative)));
        _events.Add(new PhysicsEvent(PhysicsEventKind.CollisionEnter, b.GameObject, a, new Collision(a, -relative)));
    }

    private void UpdateTriggers()
    {
        var candidates = RentList();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.MovedStep != _step) continue;
            candidates.Clear();
            _grid.Query(c.Bounds.Expand(1e-3f), candidates);
            foreach (var o in candidates)
            {
                if (o == c || !(c.IsTrigger || o.IsTrigger)) continue;
                // Both movers find the pair; the one with the lower id keeps it.
                if (o.MovedStep == _step && o.Id < c.Id) continue;
                if (SameHierarchy(c.GameObject, o.GameObject)) continue;
                if (!ContactTests.Overlap(c, o)) continue;
                var (a, b) = c.Id < o.Id ? (c, o) : (o, c);
                var key = ((long)a.Id << 32) | (uint)b.Id;
                if (_pairs.TryGetValue(key, out var pair))
                {
                    pair.SeenStep = _step;
                    continue;
                }
                pair = _pairPool.Count > 0 ? _pairPool.Pop() : new TriggerPair();
                pair.Reset(a, b, _step);
                _pairs[key] = pair;
                _pairList.Add(pair);
                _enterEvents.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, a.GameObject, b, null, pair));
                _enterEvents.Add(new PhysicsEvent(PhysicsEventKind.TriggerEnter, b.GameObject, a, null, pair));
            }
        }
        ReturnList(candidates);

        // A pair ends when one side moved away or changed; a side disabled or destroyed while inside
        // ends it at the next step, and the exit goes to whichever side is still in the world.
        var keep = 0;
        for (var i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            var gone = !IsRegistered(p.A) || !IsRegistered(p.B);
            var recheck = p.A.MovedStep == _step || p.B.MovedStep == _step;
            if (gone || (recheck && p.SeenStep != _step))
            {
                _pairs.Remove(((long)p.A.Id << 32) | (uint)p.B.Id);
                _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.A.GameObject, p.B, null, p));
                _events.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.B.GameObject, p.A, null, p));
                _endedPairs.Add(p);
                continue;
            }
            _pairList[keep++] = p;
        }
        _pairList.RemoveRange(keep, _pairList.Count - keep);
        _events.AddRange(_enterEvents);
        _enterEvents.Clear();
    }

    /// <summary>
    /// True for the same object or when one is an ancestor of the other. Siblings under a shared
    /// parent are not covered, so they can still collide and trigger.
    /// </summary>
    internal static bool SameHierarchy(GameObject x, GameObject y)
    {
        if (x == y) return true;
        for (var t = x.Transform.Parent; t != null; t = t.Parent) if (t.GameObject == y) return true;
        for (var t = y.Transform.Parent; t != null; t = t.Parent) if (t.GameObject == x) return true;
        return false;
    }

    /// <summary>Delivers queued messages: collisions and trigger exits first, then trigger enters.</summary>
    internal void Dispatch()
    {
        if (_dispatching || _events.Count == 0) return;
        _dispatching = true;
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                var ev = _events[i];
                // Both halves of an enter are decided together, before either side's handler runs:
                // a pickup taken by one rabbit cannot be taken again by another in the same frame.
                if (ev is { Kind: PhysicsEventKind.TriggerEnter, Pair: { } p } && ev.Target == p.A.GameObject)
                    p.Silent = Leaving(p.A.GameObject) || Leaving(p.B.GameObject);
                if (ev.Pair is { Silent: true }) continue;
                Deliver(ev);
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
            foreach (var p in _endedPairs) _pairPool.Push(p);
            _endedPairs.Clear();
        }
    }

    private void Deliver(PhysicsEvent ev)
    {
        // An object leaving the world at the end of this frame takes no more messages; exits still
        // reach the side that stays, so it never keeps a partner that is gone.
        var go = ev.Target;
        if (Leaving(go)) return;
        if (ev.Kind == PhysicsEventKind.CollisionEnter && Leaving(ev.Other.GameObject)) return;
        // A handler may add or remove components: deliver to the ones there now, from a kept list.
        var targets = _deliverPool.Count > 0 ? _deliverPool.Pop() : new List<Component>(8);
        targets.AddRange(go.Components);
        try
        {
            foreach (var c in targets)
            {
                if (!c.IsActiveAndEnabled) continue;
                // Called directly rather than through a hook delegate: a closure per message adds up.
                try
                {
                    switch (ev.Kind)
                    {
                        case PhysicsEventKind.TriggerEnter: c.OnTriggerEnter(ev.Other); break;
                        case PhysicsEventKind.TriggerExit: c.OnTriggerExit(ev.Other); break;
                        default: c.OnCollisionEnter(ev.Collision!); break;
                    }
                }
                catch (Exception e)
                {
                    Runtime.Lifecycle.Report(c, e);
                }
            }
        }
        finally
        {
            targets.Clear();
            _deliverPool.Push(targets);
        }
    }

    private static bool Leaving(GameObject go) => go.IsDestroyed || go.DestroyPending || !go.ActiveInHierarchy;

    /// <summary>
    /// Hand the list back with ReturnList when done, and do not keep a reference to it, since the
    /// next caller gets the same list.
    /// </summary>
    internal List<Collider> RentList()
    {
        var l = _listPool.Count > 0 ? _listPool.Pop() : new List<Collider>(32);
        l.Clear();
        return l;
    }

    internal void ReturnList(List<Collider> l)
    {
        // Cleared on return as well, so the pool does not keep removed colliders alive.
        l.Clear();
        _listPool.Push(l);
    }

    internal void QueryGrid(Aabb bounds, List<Collider> results) => _grid.Query(bounds, results);

    // --- queries -----------------------------------------------------------------------------

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>; shapes that contain the origin are skipped.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit, uint layerMask = AllLayers, bool hitTriggers = true)
    {
        // One query kept for the next, so that a cast allocates nothing; a cast made while another runs takes its own.
        var q = _rayQuery ?? new RayQuery();
        _rayQuery = null;
        q.Ray = ray;
        q.MaxDistance = maxDistance;
        q.LayerMask = layerMask;
        q.HitTriggers = hitTriggers;
        q.Stamp = _grid.NewStamp();
        q.Best = float.PositiveInfinity;
        q.BestHit = default;
        q.Found = false;
        var oversize = _grid.Oversize;
        for (var i = 0; i < oversize.Count; i++) q.Test(oversize[i]);
        WalkRay(q);
        hit = q.BestHit;
        var found = q.Found;
        _rayQuery = q;
        return found;
    }

    private RayQuery? _rayQuery;

    /// <summary>One ray cast's question and its best answer so far.</summary>
    private sealed class RayQuery
    {
        public Ray Ray;
        public float MaxDistance;
        public uint LayerMask;
        public bool HitTriggers;
        public int Stamp;
        public float Best;
        public RaycastHit BestHit;
        public bool Found;

        public void Test(Collider c)
        {
            if (c.QueryStamp == Stamp) return;
            c.QueryStamp = Stamp;
            if ((c.LayerBit & LayerMask) == 0 || (c.IsTrigger && !HitTriggers)) return;
            if (c.Raycast(Ray, MathF.Min(MaxDistance, Best), out var h) && h.Distance < Best)
            {
                Best = h.Distance;
                BestHit = h;
                Found = true;
            }
        }
    }

    private void WalkRay(RayQuery q)
    {
        if (_grid.Extent is not { } ext) return;
        var size = _grid.CellSize;
        var o = q.Ray.Origin;
        var d = q.Ray.Direction;
        // Clip the ray to the grid's extent on x and z, then walk the cells it crosses (Amanatides-Woo).
        float minX = ext.X0 * size, maxX = (ext.X1 + 1) * size, minZ = ext.Z0 * size, maxZ = (ext.Z1 + 1) * size;
        float t0 = 0, t1 = MathF.Min(q.MaxDistance, 1e6f);
        if (!Clip(o.X, d.X, minX, maxX, ref t0, ref t1) || !Clip(o.Z, d.Z, minZ, maxZ, ref t0, ref t1)) return;
        var start = o + d * t0;
        int cx = Math.Clamp(_grid.CellOf(start.X), ext.X0, ext.X1), cz = Math.Clamp(_grid.CellOf(start.Z), ext.Z0, ext.Z1);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        float tMaxX = MathF.Abs(d.X) < 1e-9f ? float.PositiveInfinity : (((cx + (stepX > 0 ? 1 : 0)) * size) - o.X) / d.X;
        float tMaxZ = MathF.Abs(d.Z) < 1e-9f ? float.PositiveInfinity : (((cz + (stepZ > 0 ? 1 : 0)) * size) - o.Z) / d.Z;
        float tDeltaX = MathF.Abs(d.X) < 1e-9f ? float.PositiveInfinity : size / MathF.Abs(d.X);
        float tDeltaZ = MathF.Abs(d.Z) < 1e-9f ? float.PositiveInfinity : size / MathF.Abs(d.Z);
        while (true)
        {
            if (_grid.Cell(cx, cz) is { } list)
                foreach (var c in list) q.Test(c);
            var exit = MathF.Min(tMaxX, tMaxZ);
            if (q.Best <= exit || exit > t1) break;
            if (tMaxX < tMaxZ) { cx += stepX; tMaxX += tDeltaX; }
            else { cz += stepZ; tMaxZ += tDeltaZ; }
            if (cx < ext.X0 || cx > ext.X1 || cz < ext.Z0 || cz > ext.Z1) break;
        }
    }

    /// <summary>
    /// Narrows t0..t1 to the part of the ray between min and max on one axis, and returns false
    /// when nothing is left. Calling it for x and then z leaves the stretch inside both.
    /// </summary>
    private static bool Clip(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        var a = (min - o) / d;
        var b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    /// <summary>Adds to <paramref name="results"/> every collider touching the sphere; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, uint layerMask = AllLayers, bool includeTriggers = true)
    {
        var candidates = RentList();
        // The grid is asked for the cube around the sphere, so candidates near its corners still
        // need the distance check below.
        _grid.Query(Aabb.FromCenter(center, new Vector3(radius)), candidates);
        var added = 0;
        foreach (var c in candidates)
        {
            if ((c.LayerBit & layerMask) == 0 || (c.IsTrigger && !includeTriggers)) continue;
            if ((c.ClosestPoint(center) - center).LengthSquared() > radius * radius) continue;
            results.Add(c);
            added++;
        }
        ReturnList(candidates);
        return added;
    }
}
