/*
 * Checks how a CharacterBody moves against solid boxes: sliding along walls, ignoring a layer,
 * climbing low steps and reporting hits. Each test calls SimpleMove before every 1/60 s frame, as
 * a script would, then compares the final position with the box faces. A blocked body should stop
 * with its centre one Radius short of the face, which is why the ranges are built from
 * rabbit.Radius.
 */
using System.Numerics;
using Garenne.Engine.Physics;

namespace Garenne.Engine.Tests.Physics;

public class CharacterBodyTests
{
    [Fact]
    public void Running_diagonally_into_a_wall_slides_along_it()
    {
        using var s = new Sandbox();
        // Wall face at z = 2, running along x.
        s.Box("Mur", new Vector3(0, 1, 2.5f), new Vector3(40, 2, 1));
        var rabbit = s.Rabbit("Lapin", new Vector3(0, 0.8f, 0));

        s.Run(120, () => rabbit.SimpleMove(new Vector3(3, 0, 3)));

        var p = rabbit.Transform.Position;
        Assert.InRange(p.Z, 2 - rabbit.Radius - 0.05f, 2 - rabbit.Radius + 0.01f);
        // Along the wall it keeps the whole x speed: 2 s at 3 units a second.
        Assert.InRange(p.X, 5.8f, 6.01f);
        Assert.True(rabbit.IsGrounded);
        Assert.InRange(p.Y, 0.79f, 0.81f);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_wall_group_on_its_own_layer_blocks_until_the_body_ignores_that_layer(bool ignoreLayer, bool passes)
    {
        using var s = new Sandbox();
        const int innerWalls = 8;
        // Only the inner wall gets layer 8; the outer one keeps the default layer, so it must stop
        // the body in both cases.
        s.Box("MurInterieur", new Vector3(0, 1, 3), new Vector3(10, 2, 0.5f)).Layer = innerWalls;
        s.Box("MurExterieur", new Vector3(0, 1, 8), new Vector3(10, 2, 0.5f));
        var rabbit = s.Rabbit("Lapin", new Vector3(0, 0.8f, 0));
        // Clears bit 8 of the mask and leaves the other layers solid.
        if (ignoreLayer) rabbit.CollisionMask &= ~(1u << innerWalls);

        // Three seconds at speed 5 is 15 units, enough to reach the outer wall at z 7.75 once the
        // inner one, at 2.75, no longer counts.
        s.Run(180, () => rabbit.SimpleMove(new Vector3(0, 0, 5)));

        var z = rabbit.Transform.Position.Z;
        if (passes) Assert.InRange(z, 7.75f - rabbit.Radius - 0.05f, 7.75f - rabbit.Radius + 0.01f);
        else Assert.InRange(z, 2.75f - rabbit.Radius - 0.05f, 2.75f - rabbit.Radius + 0.01f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Low_boxes_are_climbed_and_stood_on_high_ones_block(float height, bool climbed)
    {
        using var s = new Sandbox();
        // Centring the box at half its height puts its base on the ground at y = 0 and its top at
        // exactly height.
        s.Box("Marche", new Vector3(0, height / 2, 4), new Vector3(4, height, 4));
        var rabbit = s.Rabbit("Lapin", new Vector3(0, 3f, 0));

        // The body starts in the air, so it is given time to land before the walk.
        s.Run(90, () => rabbit.SimpleMove(Vector3.Zero));
        Assert.True(rabbit.IsGrounded);
        Assert.InRange(rabbit.FeetHeight, -0.001f, 0.011f);

        // 1.5 s at speed 3 is 4.5 units, which ends on top of the box (z 2 to 6) and short of its
        // far edge.
        s.Run(90, () => rabbit.SimpleMove(new Vector3(0, 0, 3)));

        if (climbed)
        {
            Assert.True(rabbit.Transform.Position.Z > 3);
            Assert.InRange(rabbit.FeetHeight, height - 0.001f, height + 0.02f);
        }
        else Assert.InRange(rabbit.Transform.Position.Z, 2 - rabbit.Radius - 0.05f, 2 - rabbit.Radius + 0.01f);
        Assert.True(rabbit.IsGrounded);
    }

    [Fact]
    public void Hitting_a_wall_tells_both_objects_once_with_the_relative_velocity()
    {
        using var s = new Sandbox();
        var wall = s.Box("Mur", new Vector3(0, 1, 2.5f), new Vector3(10, 2, 1));
        var wallLog = wall.GameObject.AddComponent<Recorder>();
        var rabbit = s.Rabbit("Lapin", new Vector3(0, 0.8f, 0));
        var rabbitLog = rabbit.GameObject.AddComponent<Recorder>();

        // Pressing against the wall for a second is one contact.
        s.Run(90, () => rabbit.SimpleMove(new Vector3(0, 0, 6)));

        Assert.Equal(new[] { "hit:Mur" }, rabbitLog.Events);
        Assert.Equal(new[] { "hit:Lapin" }, wallLog.Events);
        // Each side hears the velocity with its own sign: +6 for the runner, -6 for the wall.
        Assert.Equal(6f, rabbitLog.Collisions[0].RelativeVelocity.Z, 2);
        Assert.Equal(-6f, wallLog.Collisions[0].RelativeVelocity.Z, 2);
        Assert.Same(wall, rabbitLog.Collisions[0].Collider);
    }
}
