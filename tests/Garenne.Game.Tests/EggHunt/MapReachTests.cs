/*
 * Checks that no free spot of a map's field is shut in by scenery. For each map kind it builds the
 * solids as colliders, lays a navigation grid over them and floods the grid from the start
 * position, one cell at a time in four directions. Free cells inside the field that the flood did
 * not reach are collected and reported with up to five examples.
 */
using System.Numerics;
using Garenne.Engine.Navigation;
using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;
using Garenne.Game.Tests.Content;

namespace Garenne.Game.Tests.EggHunt;

public sealed class MapReachTests
{
    public static TheoryData<MapKind> Maps => new(Enum.GetValues<MapKind>());

    // Pickups land anywhere in the rectangle that is not inside scenery: a rabbit must be able to walk to every such spot.
    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_free_spot_of_the_field_can_be_walked_to_from_the_start(MapKind kind)
    {
        using var rt = new ContentRuntime();
        PhysicsWorld.Of(rt.Runtime).GroundPlane = true;
        MapBuilder.Build(rt.Scene, kind, s =>
        {
            // The ground plane switched on above stands in for the ground solids, so only the
            // other solids get a collider.
            if (s.Kind != SolidKind.Ground) MapPhysics.AddCollider(s);
        });
        // The grid goes 2 units past the field on each side, so a way round along the edge counts
        // as a way.
        var grid = NavGrid.Create(rt.Runtime, new Vector2(MapArea.MinX - 2, MapArea.MinZ - 2), new Vector2(MapArea.MaxX + 2, MapArea.MaxZ + 2), 0.5f, 0.45f);

        var start = MapArea.Center + new Vector3(0, 0, -3.5f);
        var reached = new bool[grid.Width, grid.Depth];
        var queue = new Queue<(int X, int Z)>();
        queue.Enqueue((grid.CellX(start.X), grid.CellZ(start.Z)));
        // The flood must begin on a free cell; from inside scenery its result would mean nothing.
        Assert.False(grid.IsBlocked(queue.Peek().X, queue.Peek().Z));
        reached[queue.Peek().X, queue.Peek().Z] = true;
        while (queue.TryDequeue(out var c))
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int x = c.X + dx, z = c.Z + dz;
                // IsBlocked is asked first because it guards the array read: a neighbour off the
                // grid has to count as blocked.
                if (grid.IsBlocked(x, z) || reached[x, z]) continue;
                // Marked when queued, not when taken out, so a cell enters the queue only once.
                reached[x, z] = true;
                queue.Enqueue((x, z));
            }

        var closedOff = new List<Vector3>();
        for (var x = 0; x < grid.Width; x++)
            for (var z = 0; z < grid.Depth; z++)
            {
                var p = grid.CellCenter(x, z);
                if (MapArea.Contains(p.X, p.Z) && !grid.IsBlocked(x, z) && !reached[x, z]) closedOff.Add(p);
            }
        Assert.True(closedOff.Count == 0, $"{kind}: {closedOff.Count} free cells out of reach, e.g. " + string.Join(" ", closedOff.Take(5)));
    }
}
