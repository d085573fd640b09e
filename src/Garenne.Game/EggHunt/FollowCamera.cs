using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;

namespace Garenne.Game.EggHunt;

/// <summary>
/// A third-person camera that trails the rabbit and turns with it, smoothly. It comes in front of
/// solid scenery between it and the rabbit, and draws see-through whatever of the map still stands
/// in the way or right at the lens (a pine's foliage, a roof), so the rabbit stays in view.
/// </summary>
public sealed class FollowCamera : GameBehaviour
{
    /// <summary>The rabbit followed; a room changes it as the player plays, watches or waits.</summary>
    public Transform? Target { get; set; }
    /// <summary>The maps whose scenery and walls may hide the rabbit; none: nothing is faded.</summary>
    public MapSwitcher? Maps { get; init; }
    public float Distance { get; init; } = 6.5f;
    public float Height { get; init; } = 3.4f;
    public float LookHeight { get; init; } = 0.9f;
    public float FollowSharpness { get; init; } = 6f;
    public float TurnSharpness { get; init; } = 3.5f;
    /// <summary>Scenery this close to the line from the camera to the rabbit is faded.</summary>
    public float SightRadius { get; init; } = 0.5f;
    /// <summary>Scenery this close to the camera itself is faded (it would fill the picture).</summary>
    public float LensRadius { get; init; } = 1.6f;
    /// <summary>Opacity of faded scenery.</summary>
    public float FadedAlpha { get; init; } = 0.18f;

    /// <summary>Layers the camera looks through (the rabbits themselves).</summary>
    public uint SeeThroughLayers { get; init; } = 1u << MapPhysics.RabbitLayer;

    private float _yaw;
    private bool _placed;
    private readonly Dictionary<MeshRenderer, (Material Own, Material Faded)> _faded = new();
    private readonly Dictionary<Material, Material> _fadedLooks = new();
    private readonly Dictionary<MeshRenderer, (Vector3 Min, Vector3 Max)> _bounds = new();
    private readonly Dictionary<MapLayout, MeshRenderer[]> _occluders = new();
    private readonly HashSet<MeshRenderer> _inTheWay = new();
    private readonly List<MeshRenderer> _leaving = new();

    /// <summary>Renderers drawn faded now.</summary>
    public IReadOnlyCollection<MeshRenderer> Faded => _faded.Keys;

    protected override void LateUpdate()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        var f = Target.Forward;
        var wantYaw = MathF.Atan2(f.X, f.Z);
        var dt = Runtime.Time.DeltaTime;
        if (!_placed) _yaw = wantYaw;
        else
        {
            var delta = MathF.IEEERemainder(wantYaw - _yaw, MathF.Tau);
            _yaw += delta * MathUtil.Damp(TurnSharpness, dt);
        }
        var back = new Vector3(-MathF.Sin(_yaw), 0, -MathF.Cos(_yaw));
        var focus = Target.Position + new Vector3(0, LookHeight, 0);
        var want = focus + back * Distance + new Vector3(0, Height - LookHeight, 0);
        want = Unblocked(focus, want);
        Transform.Position = _placed ? Vector3.Lerp(Transform.Position, want, MathUtil.Damp(FollowSharpness, dt)) : want;
        _placed = true;
        Transform.LookAt(focus);
        FadeWhatHides(Transform.Position, focus);
    }

    // Scenery between the rabbit and the camera would hide the rabbit: come in front of it. Five
    // rays (the centre and four round it) stand for a sphere as wide as the sight line.
    private Vector3 Unblocked(Vector3 focus, Vector3 want)
    {
        var world = Runtime.TryService<PhysicsWorld>();
        var offset = want - focus;
        var length = offset.Length();
        if (world == null || length < 1e-3f) return want;
        var dir = offset / length;
        var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY) is { } s && s.LengthSquared() > 1e-6f ? s : Vector3.UnitX);
        var up = Vector3.Cross(side, dir);
        var nearest = length;
        Span<Vector3> offsets = [Vector3.Zero, side, -side, up, -up];
        foreach (var o in offsets)
        {
            var from = focus + o * (SightRadius * 0.6f);
            if (world.Raycast(new Ray(from, dir), length, out var hit, ~SeeThroughLayers, hitTriggers: false)) nearest = MathF.Min(nearest, hit.Distance);
        }
        return nearest >= length ? want : focus + dir * MathF.Max(1.2f, nearest - 0.35f);
    }

    private void FadeWhatHides(Vector3 camera, Vector3 focus)
    {
        _inTheWay.Clear();
        if (Maps?.CurrentLayout is { } layout)
            foreach (var r in OccludersOf(layout))
            {
                if (!r.IsActiveAndEnabled) continue;
                var (min, max) = BoundsOf(r);
                if (SegmentMeetsBox(camera, focus, min - new Vector3(SightRadius), max + new Vector3(SightRadius))
                    || DistanceToBox(camera, min, max) < LensRadius)
                    _inTheWay.Add(r);
            }

        // Put back what no longer hides the rabbit; a look changed by someone else (the golden egg's walls) is theirs.
        _leaving.Clear();
        foreach (var (r, looks) in _faded)
            if (!_inTheWay.Contains(r) || r.Material != looks.Faded) _leaving.Add(r);
        foreach (var r in _leaving)
        {
            var looks = _faded[r];
            if (r.Material == looks.Faded) r.Material = looks.Own;
            _faded.Remove(r);
        }
        foreach (var r in _inTheWay)
        {
            if (_faded.ContainsKey(r) || r.Material is not { Transparent: false } own) continue;
            var faded = FadedLook(own);
            r.Material = faded;
            _faded[r] = (own, faded);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (r, looks) in _faded)
            if (!r.IsDestroyed && r.Material == looks.Faded) r.Material = looks.Own;
        _faded.Clear();
    }

    private Material FadedLook(Material own)
    {
        if (_fadedLooks.TryGetValue(own, out var faded)) return faded;
        faded = own.Clone(own.Name + " estompe");
        faded.Color = own.Color.WithAlpha(FadedAlpha);
        faded.Transparent = true;
        return _fadedLooks[own] = faded;
    }

    private MeshRenderer[] OccludersOf(MapLayout layout)
    {
        if (!_occluders.TryGetValue(layout, out var list))
            _occluders[layout] = list = [.. layout.Scenery.GetComponentsInChildren<MeshRenderer>(), .. layout.Walls.GetComponentsInChildren<MeshRenderer>()];
        return list;
    }

    // Scenery does not move: its world box is worked out once.
    private (Vector3 Min, Vector3 Max) BoundsOf(MeshRenderer r)
    {
        if (_bounds.TryGetValue(r, out var b)) return b;
        return _bounds[r] = WorldBounds(r);
    }

    /// <summary>The world-space box round a renderer's mesh.</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(MeshRenderer r)
    {
        if (r.Mesh == null) return (r.Transform.Position, r.Transform.Position);
        var (lo, hi) = r.Mesh.Bounds();
        var m = r.Transform.WorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    public static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = a[axis];
            var v = d[axis];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var near = (min[axis] - o) / v;
            var far = (max[axis] - o) / v;
            if (near > far) (near, far) = (far, near);
            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            if (t0 > t1) return false;
        }
        return true;
    }

    public static float DistanceToBox(Vector3 p, Vector3 min, Vector3 max) => Vector3.Distance(p, Vector3.Clamp(p, min, max));

    /// <summary>Jumps behind the target at once (after the rabbit is put back at its start).</summary>
    public void Snap() => _placed = false;
}
