using System.Numerics;
using Garenne.Engine.Physics;

namespace Garenne.Engine.Navigation;

/// <summary>
/// A walkability grid over a rectangle of the ground, built from the world's static solid colliders
/// grown by the agent radius. Paths are A* over its cells (8 neighbours, no corner cutting), then
/// pulled straight where the line between two points stays on free cells.
/// </summary>
public sealed class NavGrid
{
    private readonly PhysicsWorld _world;
    private bool[] _blocked = Array.Empty<bool>();
    private float[] _cost = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _region = Array.Empty<int>();
    private int _search;

    public NavGrid(PhysicsWorld world, Vector2 min, Vector2 max, float cellSize = 0.5f, float agentRadius = 0.4f)
    {
        if (cellSize <= 0) throw new ArgumentOutOfRangeException(nameof(cellSize));
        _world = world;
        Min = Vector2.Min(min, max);
        Max = Vector2.Max(min, max);
        CellSize = cellSize;
        AgentRadius = agentRadius;
        Rebuild();
    }

    /// <summary>Builds a grid from the runtime's world and makes it the runtime's navigation grid.</summary>
    public static NavGrid Create(GameRuntime runtime, Vector2 min, Vector2 max, float cellSize = 0.5f, float agentRadius = 0.4f)
    {
        var grid = new NavGrid(PhysicsWorld.Of(runtime), min, max, cellSize, agentRadius);
        runtime.SetService(grid);
        return grid;
    }

    /// <summary>The runtime's navigation grid, if one was created.</summary>
    public static NavGrid? Of(GameRuntime runtime) => runtime.TryService<NavGrid>();

    /// <summary>Corner of the rectangle with the lowest x and z (Vector2 holds x, z).</summary>
    public Vector2 Min { get; }
    public Vector2 Max { get; }
    public float CellSize { get; }
    public float AgentRadius { get; }
    public int Width { get; private set; }
    public int Depth { get; private set; }

    /// <summary>Solids lower than this (floors, kerbs) do not block.</summary>
    public float WalkableClimb { get; set; } = 0.3f;

    /// <summary>Solids entirely above this height (arches, branches) do not block.</summary>
    public float AgentHeight { get; set; } = 1.6f;

    /// <summary>Layers whose colliders block; set before <see cref="Rebuild"/>.</summary>
    public uint LayerMask { get; set; } = PhysicsWorld.AllLayers;

    public int BlockedCount { get; private set; }

    /// <summary>Marks the cells again from the colliders now in the world.</summary>
    public void Rebuild()
    {
        Width = Math.Max(1, (int)MathF.Ceiling((Max.X - Min.X) / CellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((Max.Y - Min.Y) / CellSize));
        var n = Width * Depth;
        // A room rebuilds its grid at every match's map: the same size keeps its arrays.
        if (_blocked.Length != n)
        {
            _blocked = new bool[n];
            _cost = new float[n];
            _parent = new int[n];
            _seen = new int[n];
            _region = new int[n];
        }
        else
        {
            Array.Clear(_blocked);
            Array.Clear(_cost);
            Array.Clear(_parent);
            Array.Clear(_seen);
        }
        _search = 0;
        foreach (var c in _world.Colliders)
        {
            if (c.IsTrigger || c is CharacterBody || c.AttachedRigidBody is { IsKinematic: false } || (LayerMask & (1u << c.Layer)) == 0) continue;
            var b = c.Bounds;
            if (b.Max.Y < WalkableClimb || b.Min.Y > AgentHeight) continue;
            var probeY = Math.Clamp((WalkableClimb + AgentHeight) * 0.5f, b.Min.Y, b.Max.Y);
            int x0 = Math.Max(0, CellX(b.Min.X - AgentRadius)), x1 = Math.Min(Width - 1, CellX(b.Max.X + AgentRadius));
            int z0 = Math.Max(0, CellZ(b.Min.Z - AgentRadius)), z1 = Math.Min(Depth - 1, CellZ(b.Max.Z + AgentRadius));
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    var i = x + z * Width;
                    if (_blocked[i]) continue;
                    var p = new Vector3(Min.X + (x + 0.5f) * CellSize, probeY, Min.Y + (z + 0.5f) * CellSize);
                    var q = c.ClosestPoint(p);
                    var dx = p.X - q.X;
                    var dz = p.Z - q.Z;
                    if (dx * dx + dz * dz <= AgentRadius * AgentRadius) _blocked[i] = true;
                }
        }
        var blocked = 0;
        foreach (var b in _blocked) if (b) blocked++;
        BlockedCount = blocked;
        LabelRegions();
    }

    private readonly Queue<int> _regionQueue = new();

    /// <summary>Numbers the connected free areas, so a goal out of reach is swapped for the nearest reachable cell without a search of the whole map.</summary>
    private void LabelRegions()
    {
        Array.Fill(_region, -1);
        var queue = _regionQueue;
        queue.Clear();
        var next = 0;
        for (var i = 0; i < _blocked.Length; i++)
        {
            if (_blocked[i] || _region[i] >= 0) continue;
            _region[i] = next;
            queue.Enqueue(i);
            while (queue.TryDequeue(out var cur))
            {
                int cx = cur % Width, cz = cur / Width;
                for (var dz = -1; dz <= 1; dz++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        if (!CanStep(cx, cz, dx, dz)) continue;
                        var ni = cx + dx + (cz + dz) * Width;
                        if (_region[ni] >= 0) continue;
                        _region[ni] = next;
                        queue.Enqueue(ni);
                    }
            }
            next++;
        }
        RegionCount = next;
    }

    /// <summary>Number of separate free areas.</summary>
    public int RegionCount { get; private set; }

    /// <summary>A move to a neighbour: onto a free cell, and diagonally only past two free sides.</summary>
    private bool CanStep(int x, int z, int dx, int dz)
    {
        if (dx == 0 && dz == 0) return false;
        if (IsBlocked(x + dx, z + dz)) return false;
        return dx == 0 || dz == 0 || (!IsBlocked(x + dx, z) && !IsBlocked(x, z + dz));
    }

    public int CellX(float x) => (int)MathF.Floor((x - Min.X) / CellSize);
    public int CellZ(float z) => (int)MathF.Floor((z - Min.Y) / CellSize);

    public Vector3 CellCenter(int x, int z, float y = 0f) => new(Min.X + (x + 0.5f) * CellSize, y, Min.Y + (z + 0.5f) * CellSize);

    private bool Inside(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public bool IsBlocked(int x, int z) => !Inside(x, z) || _blocked[x + z * Width];

    /// <summary>True when the point is inside the rectangle on a free cell.</summary>
    public bool IsWalkable(Vector3 p) => !IsBlocked(CellX(p.X), CellZ(p.Z));

    /// <summary>
    /// The centre of the free cell nearest to the point (the point itself when it is walkable), or null
    /// when every cell is blocked; among equally near cells, the one nearest <paramref name="preferNear"/>.
    /// </summary>
    public Vector3? NearestWalkable(Vector3 p, Vector3? preferNear = null) => NearestIn(p, preferNear, -1);

    private Vector3? NearestIn(Vector3 p, Vector3? preferNear, int region)
    {
        if (IsWalkable(p) && (region < 0 || _region[CellX(p.X) + CellZ(p.Z) * Width] == region)) return p;
        var cell = NearestFreeCell(Math.Clamp(CellX(p.X), 0, Width - 1), Math.Clamp(CellZ(p.Z), 0, Depth - 1), p, preferNear, region);
        if (cell < 0) return null;
        return CellCenter(cell % Width, cell / Width, p.Y);
    }

    private int NearestFreeCell(int sx, int sz, Vector3 p, Vector3? prefer, int region)
    {
        // Rings of growing size; a nearer cell can still sit one ring out (diagonals), so look a
        // little further than the first ring that has one. Ties go to the cell nearer the walker.
        var maxRing = Math.Max(Width, Depth);
        var best = -1;
        var bestD = float.PositiveInfinity;
        var bestTie = float.PositiveInfinity;
        var lastRing = maxRing;
        void Consider(int x, int z)
        {
            if (IsBlocked(x, z) || (region >= 0 && _region[x + z * Width] != region)) return;
            var c = CellCenter(x, z, p.Y);
            var d = MathF.Round((c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z), 4);
            var tie = prefer is { } f ? (c.X - f.X) * (c.X - f.X) + (c.Z - f.Z) * (c.Z - f.Z) : 0f;
            if (d < bestD || (d == bestD && tie < bestTie)) { bestD = d; bestTie = tie; best = x + z * Width; }
        }

        for (var ring = 0; ring <= Math.Min(lastRing, maxRing); ring++)
        {
            if (ring == 0) Consider(sx, sz);
            for (var x = sx - ring; x <= sx + ring && ring > 0; x++)
            {
                Consider(x, sz - ring);
                Consider(x, sz + ring);
            }
            for (var z = sz - ring + 1; z <= sz + ring - 1; z++)
            {
                Consider(sx - ring, z);
                Consider(sx + ring, z);
            }
            if (best >= 0 && lastRing == maxRing) lastRing = (int)MathF.Ceiling(ring * 1.4143f) + 1;
        }
        return best;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the points to walk through from <paramref name="from"/> to
    /// <paramref name="to"/>, the last being the goal (moved to the nearest free cell when it is blocked,
    /// or the closest reachable cell when it cannot be reached). Returns false when there is no free cell.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        var start = NearestWalkable(from);
        if (start is not { } s) return false;
        int sc = CellX(s.X) + CellZ(s.Z) * Width;
        // A goal in another area than the walker's becomes the nearest point of the walker's area.
        var goal = NearestIn(to, from, _region[sc]);
        if (goal is not { } g) return false;
        int gc = CellX(g.X) + CellZ(g.Z) * Width;
        var reached = Search(sc, gc);
        var end = g;
        end.Y = to.Y;

        var cells = _pathCells;
        cells.Clear();
        for (var c = reached; c != sc; c = _parent[c]) cells.Add(c);
        cells.Reverse();
        var points = _pathPoints;
        points.Clear();
        points.Add(from);
        if (s != from) points.Add(s);
        for (var i = 0; i < cells.Count - 1; i++) points.Add(CellCenter(cells[i] % Width, cells[i] / Width, to.Y));
        points.Add(end);

        // Pull the string: from each kept point go to the furthest point still in straight sight.
        var i0 = 0;
        while (i0 < points.Count - 1)
        {
            var j = i0 + 1;
            while (j + 1 < points.Count && LineWalkable(points[i0], points[j + 1])) j++;
            corners.Add(points[j]);
            i0 = j;
        }
        return true;
    }

    // Kept from one search to the next, as the per-cell arrays are: a bot asks for a path several times a second.
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _pathCells = new();
    private readonly List<Vector3> _pathPoints = new();

    private int Search(int start, int goal)
    {
        _search++;
        var open = _open;
        open.Clear();
        int gx = goal % Width, gz = goal / Width;
        _seen[start] = _search;
        _cost[start] = 0;
        _parent[start] = start;
        open.Enqueue(start, Heuristic(start % Width, start / Width, gx, gz));
        // A closed cell is marked by a negative stamp for this search.
        while (open.TryDequeue(out var cur, out _))
        {
            if (_seen[cur] == -_search) continue;
            _seen[cur] = -_search;
            if (cur == goal) return goal;
            int cx = cur % Width, cz = cur / Width;
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (!CanStep(cx, cz, dx, dz)) continue;
                    int nx = cx + dx, nz = cz + dz;
                    var ni = nx + nz * Width;
                    if (_seen[ni] == -_search) continue;
                    var cost = _cost[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (_seen[ni] == _search && cost >= _cost[ni]) continue;
                    _seen[ni] = _search;
                    _cost[ni] = cost;
                    _parent[ni] = cur;
                    open.Enqueue(ni, cost + Heuristic(nx, nz, gx, gz));
                }
        }
        return start;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        // A hair over the true distance breaks the ties between equal paths, so open ground is not flooded.
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * 1.001f;
    }

    /// <summary>True when every cell the straight line from a to b crosses (on x, z) is free.</summary>
    public bool LineWalkable(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Min.X) / CellSize, az = (a.Z - Min.Y) / CellSize;
        float bx = (b.X - Min.X) / CellSize, bz = (b.Z - Min.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        float dx = bx - ax, dz = bz - az;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : 1f / MathF.Abs(dx);
        float tDeltaZ = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : 1f / MathF.Abs(dz);
        float tMaxX = MathF.Abs(dx) < 1e-9f ? float.PositiveInfinity : (stepX > 0 ? x + 1 - ax : ax - x) * tDeltaX;
        float tMaxZ = MathF.Abs(dz) < 1e-9f ? float.PositiveInfinity : (stepZ > 0 ? z + 1 - az : az - z) * tDeltaZ;
        var guard = Width + Depth + 4;
        while (guard-- > 0)
        {
            if (IsBlocked(x, z)) return false;
            if (MathF.Min(tMaxX, tMaxZ) > 1f) return true;
            // Passing exactly through a corner touches both side cells.
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                if (IsBlocked(x + stepX, z) || IsBlocked(x, z + stepZ)) return false;
                x += stepX; z += stepZ; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ) { x += stepX; tMaxX += tDeltaX; }
            else { z += stepZ; tMaxZ += tDeltaZ; }
        }
        return true;
    }
}
