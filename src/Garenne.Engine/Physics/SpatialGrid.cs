namespace Garenne.Engine.Physics;

/// <summary>
/// A uniform hash grid over the ground plane (x, z): each collider sits in every cell its bounds
/// cover, so a query only looks at its neighbours. Huge shapes go to a short list checked always.
/// </summary>
internal sealed class SpatialGrid
{
    private const int MaxCellsPerCollider = 1024;
    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _oversize = new();
    private int _stamp;

    public SpatialGrid(float cellSize) => CellSize = cellSize;

    public float CellSize { get; }

    /// <summary>Covered cell range of everything inserted so far (rays stop past it).</summary>
    public (int X0, int Z0, int X1, int Z1)? Extent { get; private set; }

    public IReadOnlyList<Collider> Oversize => _oversize;

    public int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    public void Update(Collider c, Aabb b)
    {
        var range = (CellOf(b.Min.X), CellOf(b.Min.Z), CellOf(b.Max.X), CellOf(b.Max.Z));
        var count = (long)(range.Item3 - range.Item1 + 1) * (range.Item4 - range.Item2 + 1);
        if (count > MaxCellsPerCollider)
        {
            if (c.InOversize) return;
            Remove(c);
            _oversize.Add(c);
            c.InOversize = true;
            return;
        }
        if (c.GridRange == range) return;
        Remove(c);
        for (var x = range.Item1; x <= range.Item3; x++)
            for (var z = range.Item2; z <= range.Item4; z++)
            {
                var k = Key(x, z);
                if (!_cells.TryGetValue(k, out var list)) _cells[k] = list = new List<Collider>(4);
                list.Add(c);
            }
        c.GridRange = range;
        Extent = Extent is { } e
            ? (Math.Min(e.X0, range.Item1), Math.Min(e.Z0, range.Item2), Math.Max(e.X1, range.Item3), Math.Max(e.Z1, range.Item4))
            : range;
    }

    public void Remove(Collider c)
    {
        if (c.InOversize)
        {
            _oversize.Remove(c);
            c.InOversize = false;
        }
        if (c.GridRange is not { } r) return;
        for (var x = r.X0; x <= r.X1; x++)
            for (var z = r.Z0; z <= r.Z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
        c.GridRange = null;
    }

    public int NewStamp() => ++_stamp;

    /// <summary>Adds every collider whose cells meet the box, once each, in a stable order.</summary>
    public void Query(Aabb b, List<Collider> results)
    {
        var stamp = NewStamp();
        foreach (var c in _oversize)
            if (c.QueryStamp != stamp) { c.QueryStamp = stamp; results.Add(c); }
        if (Extent is not { } e) return;
        int x0 = Math.Max(CellOf(b.Min.X), e.X0), z0 = Math.Max(CellOf(b.Min.Z), e.Z0);
        int x1 = Math.Min(CellOf(b.Max.X), e.X1), z1 = Math.Min(CellOf(b.Max.Z), e.Z1);
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                foreach (var c in list)
                    if (c.QueryStamp != stamp) { c.QueryStamp = stamp; results.Add(c); }
            }
    }

    public List<Collider>? Cell(int x, int z) => _cells.TryGetValue(Key(x, z), out var l) ? l : null;
}
