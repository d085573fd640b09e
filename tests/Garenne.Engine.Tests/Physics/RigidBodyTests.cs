/*
 * Checks the motion of a RigidBody: bouncing, impacts, explosions, kicks from a character,
 * exchange of speed between balls and repeatable results. Each test places balls in a Sandbox,
 * sets a velocity or a force, runs frames of 1/60 s and compares the outcome with simple
 * mechanics. Gravity is switched off where it would blur the expected number. Recorders on the
 * objects supply the collision messages.
 */
using System.Numerics;
using Garenne.Engine.Physics;

namespace Garenne.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_dropped_ball_bounces_lower_each_time_and_comes_to_rest_on_the_ground()
    {
        using var s = new Sandbox();
        var ball = s.Ball("Ballon", new Vector3(0, 5, 0));
        ball.Bounciness = 0.6f;

        var peaks = new List<float>();
        var rising = false;
        var lastY = 5f;
        s.Run(600, () =>
        {
            var y = ball.Transform.Position.Y;
            // A peak is the last height before the ball turns down: heights 2.0, 2.1, 2.05 store
            // 2.1. The drop itself is not counted, because rising is still false at the start.
            if (y < lastY && rising) peaks.Add(lastY);
            rising = y > lastY;
            lastY = y;
        });

        Assert.True(peaks.Count >= 2);
        // In theory the first bounce keeps 0.6² = 0.36 of the 4.5 unit fall, so the centre rises
        // to about 2.1; the wide range leaves room for stepping and contact effects.
        Assert.InRange(peaks[0], 1.5f, 4.8f);
        Assert.True(peaks[1] < peaks[0]);
        // At rest the centre is one radius, 0.5, above the ground.
        Assert.InRange(ball.Transform.Position.Y, 0.49f, 0.51f);
        Assert.True(ball.Velocity.Length() < 0.2f);
    }

    [Fact]
    public void A_ball_thrown_at_a_wall_comes_back_and_both_hear_the_impact_speed()
    {
        using var s = new Sandbox();
        var wall = s.Box("But", new Vector3(5, 2, 0), new Vector3(1, 4, 10));
        var wallLog = wall.GameObject.AddComponent<Recorder>();
        var ball = s.Ball("Ballon", new Vector3(0, 1, 0));
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        ball.UseGravity = false;
        ball.Bounciness = 0.5f;
        ball.Velocity = new Vector3(10, 0, 0);

        s.Run(60);

        // The ball arrives at 10 and leaves at 10 × 0.5 = 5 the other way. It touches after about
        // 0.4 s, when its centre is at 4.5 - 0.5 = 4, so one second covers the hit and part of the
        // return.
        Assert.Equal(-5f, ball.Velocity.X, 1);
        Assert.True(ball.Transform.Position.X < 4.5f - 0.5f);
        Assert.Equal(new[] { "hit:But" }, ballLog.Events);
        Assert.Equal(new[] { "hit:Ballon" }, wallLog.Events);
        Assert.Equal(10f, ballLog.Collisions[0].RelativeVelocity.Length(), 1);
    }

    /// <summary>
    /// The push fades in a straight line to zero at the radius: a gap of 3 gives 600 × (1 - 3/6) =
    /// 300, and 300 / 60 is a speed of 5. A gap of 6.5 is out of range and gives nothing.
    /// </summary>
    [Theory]
    // Distance from the explosion to the ball's surface, then the expected speed (force 600, radius 6, mass 1, one 1/60 s step).
    [InlineData(0f, 10f)]
    [InlineData(3f, 5f)]
    [InlineData(6.5f, 0f)]
    public void An_explosion_pushes_away_and_fades_with_distance(float gap, float expectedSpeed)
    {
        using var s = new Sandbox();
        s.World.Gravity = Vector3.Zero;
        var ball = s.Ball("Ballon", new Vector3(0, 3, 0));

        // The 0.5 is the ball's radius, so gap is measured from its surface. The blast is at the
        // ball's own height, which makes the push purely along +x.
        ball.AddExplosionForce(600, new Vector3(-(0.5f + gap), 3, 0), 6);
        s.Run(1);

        Assert.Equal(expectedSpeed, ball.Velocity.Length(), 2);
        if (expectedSpeed > 0) Assert.True(ball.Velocity.X > 0 && MathF.Abs(ball.Velocity.Y) < 1e-4f);
    }

    [Fact]
    public void An_upwards_modifier_lifts_and_a_kinematic_ball_ignores_forces_and_gravity()
    {
        using var s = new Sandbox();
        var ball = s.Ball("Ballon", new Vector3(0, 3, 0));
        ball.AddExplosionForce(600, new Vector3(-1, 3, 0), 6, upwardsModifier: 1f);
        var frozen = s.Ball("Gel", new Vector3(10, 10, 0));
        frozen.IsKinematic = true;
        frozen.AddExplosionForce(600, new Vector3(9, 10, 0), 6);

        s.Run(1);
        // The blast is level with the ball, so the upward speed can come only from the modifier,
        // and it must outweigh one frame of gravity.
        Assert.True(ball.Velocity.X > 0 && ball.Velocity.Y > 0);
        s.Run(60);
        Assert.Equal(new Vector3(10, 10, 0), frozen.Transform.Position);
        Assert.Equal(Vector3.Zero, frozen.Velocity);
    }

    [Fact]
    public void A_rabbit_running_into_a_ball_kicks_it_forward_and_the_ball_knows_who()
    {
        using var s = new Sandbox();
        var ball = s.Ball("Ballon", new Vector3(0, 0.5f, 3));
        var ballLog = ball.GameObject.AddComponent<Recorder>();
        var rabbit = s.Rabbit("Lapin", new Vector3(0, 0.8f, 0));
        // Lets the ball and the rabbit settle before the run starts.
        s.Run(10);

        s.Run(40, () => rabbit.SimpleMove(new Vector3(0, 0, 6)));

        Assert.Contains("hit:Lapin", ballLog.Events);
        // The ball may also log contacts with other things, so the test looks for the rabbit's
        // first hit by name and does not compare the whole list.
        var hit = ballLog.Collisions.First(c => c.GameObject.Name == "Lapin");
        Assert.Equal("Player", hit.GameObject.Tag);
        Assert.True(hit.RelativeVelocity.Length() > 5);
        // The gap between centres must exceed the rabbit's radius plus 0.4, so the ball has not
        // been run over or left behind.
        Assert.True(ball.Transform.Position.Z > rabbit.Transform.Position.Z + rabbit.Radius + 0.4f);
        Assert.True(ball.Velocity.Z > 3);
        Assert.True(ball.AngularVelocity.X > 0, "rolling forward spins about +x");
    }

    [Fact]
    public void Equal_balls_meeting_head_on_swap_their_speeds()
    {
        using var s = new Sandbox();
        s.World.Gravity = Vector3.Zero;
        var a = s.Ball("A", new Vector3(-2, 2, 0));
        var b = s.Ball("B", new Vector3(2, 2, 0));
        a.Bounciness = b.Bounciness = 1f;
        a.Velocity = new Vector3(4, 0, 0);
        b.Velocity = new Vector3(-2, 0, 0);

        // The surfaces start 3 units apart and close at 4 + 2 = 6 a second, so they meet after
        // half a second and the other half shows the speeds after the swap.
        s.Run(60);

        Assert.Equal(-2f, a.Velocity.X, 2);
        Assert.Equal(4f, b.Velocity.X, 2);
    }

    [Fact]
    public void The_same_frames_give_the_same_world_bit_for_bit()
    {
        // Each call builds its own Sandbox, with the same fixed seed, so the two runs share no
        // state.
        static Vector3[] Play()
        {
            using var s = new Sandbox();
            s.Box("Mur", new Vector3(6, 1, 0), new Vector3(1, 2, 20));
            var balls = Enumerable.Range(0, 5).Select(i => s.Ball("B" + i, new Vector3(i * 0.7f, 1 + i, i * 0.3f))).ToArray();
            foreach (var b in balls) b.Velocity = new Vector3(5, 2, 1);
            var rabbit = s.Rabbit("Lapin", new Vector3(-3, 0.8f, 0));
            s.Run(240, () => rabbit.SimpleMove(new Vector3(4, 0, 0.5f)));
            // ToArray reads the positions before the using statement disposes the world.
            return balls.Select(b => b.Transform.Position).Append(rabbit.Transform.Position).ToArray();
        }

        // Compares the vectors exactly, with no tolerance, so any drift between the two runs
        // fails.
        Assert.Equal(Play(), Play());
    }
}
