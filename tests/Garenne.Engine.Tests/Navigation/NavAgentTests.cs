/*
 * Checks that a NavAgent finds its way round obstacles, settles for a reachable point when the
 * goal is blocked, and obeys its stopping, pausing and warping controls. Each test builds its
 * scene in a Sandbox, sets a destination, runs frames at 1/60 s and measures where the object
 * ended up. The two path tests place their boxes first and then create a NavGrid over a 40 by 40
 * area; the last test walks in the open without one.
 */
using System.Numerics;
using Garenne.Engine.Navigation;
using Garenne.Engine.Physics;
using Garenne.Engine.Tests.Physics;

namespace Garenne.Engine.Tests.Navigation;

public class NavAgentTests
{
    private static readonly Vector3 Goal = new(0, 0.8f, 10);

    /// <summary>A 12-unit wall across the straight line from the origin to the goal.</summary>
    private static BoxCollider Wall(Sandbox s) => s.Box("Mur", new Vector3(0, 1, 5), new Vector3(12, 2, 1));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agent_walks_around_a_wall_to_its_goal(bool withBody)
    {
        using var s = new Sandbox();
        var wall = Wall(s);
        NavGrid.Create(s.Runtime, new Vector2(-20, -20), new Vector2(20, 20));
        var go = s.Create("IA", new Vector3(0, 0.8f, 0));
        if (withBody) go.AddComponent<CharacterBody>();
        var agent = go.AddComponent<NavAgent>();
        agent.Speed = 4;

        Assert.True(agent.SetDestination(Goal));
        var corners = agent.Corners;
        Assert.True(corners.Count >= 2);
        var closest = float.PositiveInfinity;
        var frames = 0;
        // The cap stops a stuck agent from looping for ever: 600 frames at speed 4 allow 40 units,
        // far more than the detour needs. A timeout leaves frames at 601, which fails the check
        // below.
        while (agent.RemainingDistance > 0.01f && frames++ < 600)
        {
            s.Run(1);
            var p = go.Transform.Position;
            var q = wall.ClosestPoint(p);
            // Clearance is measured on the ground plane, from the object's centre to the nearest
            // point of the wall, and the smallest value of the whole walk is kept.
            closest = MathF.Min(closest, new Vector2(p.X - q.X, p.Z - q.Z).Length());
        }

        Assert.True(frames < 600, "the agent got there");
        Assert.True(Vector3.Distance(go.Transform.Position, Goal) < 0.1f);
        Assert.True(closest >= 0.39f, $"kept clear of the wall ({closest})");
        // Around the wall is at least 2 × sqrt(6² + 5²); a straight walk would have been 10.
        Assert.True(frames / 60f * agent.Speed > 15f);
        var lastLeg = Vector3.Normalize(Goal - corners[^2] with { Y = 0 });
        // A dot product above 0.95 allows about 18 degrees between the facing and the leg from the
        // second-to-last corner to the goal.
        Assert.True(Vector3.Dot(go.Transform.Forward, lastLeg) > 0.95f, "faces its last leg");
    }

    [Theory]
    [InlineData("inside the wall")]
    [InlineData("walled in")]
    public void A_goal_that_cannot_be_stood_on_moves_to_the_nearest_reachable_point(string where)
    {
        using var s = new Sandbox();
        Wall(s);
        var target = new Vector3(0, 0.8f, 5);
        if (where == "walled in")
        {
            // Four boxes close a pen around (0, 14), so the target is on free ground that no path
            // can reach. The side boxes run from z 11.75 to 16.25 and overlap the ends of the
            // other two, leaving no gap at the corners.
            target = new Vector3(0, 0.8f, 14);
            s.Box("N", new Vector3(0, 1, 16), new Vector3(5, 2, 0.5f));
            s.Box("S", new Vector3(0, 1, 12), new Vector3(5, 2, 0.5f));
            s.Box("E", new Vector3(2.5f, 1, 14), new Vector3(0.5f, 2, 4.5f));
            s.Box("O", new Vector3(-2.5f, 1, 14), new Vector3(0.5f, 2, 4.5f));
        }
        var grid = NavGrid.Create(s.Runtime, new Vector2(-20, -20), new Vector2(20, 20));
        var go = s.Create("IA", new Vector3(0, 0.8f, 0));
        go.AddComponent<CharacterBody>();
        var agent = go.AddComponent<NavAgent>();

        Assert.True(agent.SetDestination(target));

        Assert.True(grid.IsWalkable(agent.Destination));
        // The nearest standing point is in front of the near face, 0.4 back from it: 12 - 0.25 -
        // 0.4 = 11.35 for the pen and 5 - 0.5 - 0.4 = 4.1 for the wall. The grid may round this
        // towards the agent by up to one cell.
        var expectedZ = where == "walled in" ? 12 - 0.25f - 0.4f : 5 - 0.5f - 0.4f;
        Assert.InRange(agent.Destination.Z, expectedZ - grid.CellSize, expectedZ);
        Assert.InRange(agent.Destination.X, -grid.CellSize, grid.CellSize);
        s.Run(600);
        Assert.True(agent.RemainingDistance < 0.05f);
        Assert.True(Vector2.Distance(new(go.Transform.Position.X, go.Transform.Position.Z), new(agent.Destination.X, agent.Destination.Z)) < 0.1f);
    }

    [Fact]
    public void Stopping_distance_pause_and_warp()
    {
        using var s = new Sandbox();
        var go = s.Create("IA", new Vector3(0, 0.8f, 0));
        var agent = go.AddComponent<NavAgent>();
        agent.StoppingDistance = 2;
        agent.SetDestination(new Vector3(0, 0.8f, 6));

        agent.IsStopped = true;
        s.Run(30);
        Assert.Equal(0f, go.Transform.Position.Z);
        // No new destination is given, so the pause must have kept the old one.
        agent.IsStopped = false;
        s.Run(180);
        // The goal is 6 away and the agent halts 2 short of it, at z = 4; RemainingDistance still
        // counts those 2 units.
        Assert.Equal(4f, go.Transform.Position.Z, 2);
        Assert.Equal(2f, agent.RemainingDistance, 2);

        agent.Warp(new Vector3(30, 0.8f, 30));
        s.Run(5);
        Assert.False(agent.HasPath);
        // Exact equality after five frames shows that nothing of the old path pulls the agent away
        // from where it was put.
        Assert.Equal(new Vector3(30, 0.8f, 30), go.Transform.Position);
    }
}
