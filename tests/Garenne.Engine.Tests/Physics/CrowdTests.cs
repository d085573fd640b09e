/*
 * Fills a world with over a thousand colliders and checks the engine's count of overlapping
 * trigger pairs against a count made by testing every pair. Twenty rabbits run through a grid of
 * trigger eggs while ten balls roll about. The two counts are compared every fifteenth frame, and
 * at the end each rabbit's Recorder must show the right number of enters and exits.
 */
using System.Numerics;
using Garenne.Engine.Physics;

namespace Garenne.Engine.Tests.Physics;

public class CrowdTests
{
    [Fact]
    public void A_thousand_colliders_keep_exactly_the_overlaps_a_brute_force_check_finds()
    {
        using var s = new Sandbox();
        // 900 eggs stand 2 units apart from (-30, -30); with the 100 pillars below, that alone
        // makes the thousand. The first twenty egg columns share their x with the twenty rabbits,
        // so each rabbit runs down its own column.
        for (var x = 0; x < 30; x++)
            for (var z = 0; z < 30; z++)
                s.Sphere($"oeuf{x}_{z}", new Vector3(-30 + 2 * x, 0.8f, -30 + 2 * z), 0.3f, trigger: true);
        for (var i = 0; i < 100; i++)
            s.Box("pilier" + i, new Vector3(-30 + 3 * (i % 20), 1, 40 + 3 * (i / 20)), new Vector3(1, 2, 1));
        var rabbits = Enumerable.Range(0, 20).Select(i => s.Rabbit("lapin" + i, new Vector3(-30 + 2 * i, 0.8f, -31))).ToArray();
        var logs = rabbits.Select(r => r.GameObject.AddComponent<Recorder>()).ToArray();
        var balls = Enumerable.Range(0, 10).Select(i => s.Ball("ballon" + i, new Vector3(12 + i, 0.5f, -20 + i))).ToArray();
        for (var i = 0; i < balls.Length; i++) balls[i].Velocity = new Vector3(i % 3 - 1, 0, 3);
        Assert.True(s.World.Colliders.Count >= 1000);

        var checkedPairs = 0;
        for (var frame = 0; frame < 90; frame++)
        {
            foreach (var r in rabbits) r.SimpleMove(new Vector3(0, 0, 6));
            s.Run(1);
            // Compares after frames 15, 30 and so on up to 90, six times in all.
            if (frame % 15 != 14) continue;
            Assert.Equal(BruteForcePairs(s.World), s.World.TriggerPairCount);
            checkedPairs += s.World.TriggerPairCount;
        }
        // Guards against an empty success, where both counts would agree on zero.
        Assert.True(checkedPairs > 20);

        // 9 units walked: eggs at z -30, -28, ..., -22 were met, all but the last left behind.
        foreach (var (rabbit, log) in rabbits.Zip(logs))
        {
            Assert.InRange(rabbit.Transform.Position.Z, -22.2f, -21.9f);
            Assert.Equal(5, log.Events.Count(e => e.StartsWith("enter:oeuf")));
            Assert.Equal(4, log.Events.Count(e => e.StartsWith("exit:oeuf")));
        }
    }

    private static int BruteForcePairs(PhysicsWorld world)
    {
        var all = world.Colliders;
        var n = 0;
        for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
            {
                // Two solids never form a trigger pair, so at least one of the two must be a
                // trigger. Starting j at i + 1 counts each pair once.
                if (!all[i].IsTrigger && !all[j].IsTrigger) continue;
                if (ContactTests.Overlap(all[i], all[j])) n++;
            }
        return n;
    }
}
