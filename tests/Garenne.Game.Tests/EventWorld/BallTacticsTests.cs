using System.Numerics;
using Garenne.Game.EventWorld;

namespace Garenne.Game.Tests.EventWorld;

public sealed class BallTacticsTests
{
    private const float Radius = 0.8f;
    private const float Reach = Radius + 0.35f + 0.3f;
    private static readonly Vector3 North = new(0, 0, 12);

    /// <summary>
    /// A rabbit following the attacker's aim at a still ball, as a point at running speed: its first touch
    /// (its kick) must send the ball within 15° of the goal, whichever side it starts from, and it must get
    /// there: an aim it reaches and then keeps would leave it standing beside the ball for good.
    /// </summary>
    [Theory]
    [InlineData(0f, -6f)]
    [InlineData(0f, 5f)]
    [InlineData(0.3f, 2f)]
    [InlineData(-3f, 0f)]
    [InlineData(2.4f, -0.7f)]
    [InlineData(-6f, -6f)]
    [InlineData(7f, 9f)]
    public void The_attacker_first_touches_the_ball_from_behind_towards_the_goal(float dx, float dz)
    {
        foreach (var ball in new[] { new Vector3(0, 0, 0), new Vector3(-5, 0, 6), new Vector3(8, 0, -9) })
        {
            var pos = ball + new Vector3(dx, 0, dz);
            var toGoal = Vector3.Normalize(North - ball);
            var touched = false;
            for (var frame = 0; frame < 6 * 60 && !touched; frame++)
            {
                var aim = BallTactics.AttackAim(pos, ball, North, Radius);
                var step = (aim - pos) with { Y = 0 };
                pos += step.Length() > 0.1f ? Vector3.Normalize(step) * MathF.Min(step.Length(), 6f / 60) : Vector3.Zero;
                // The kick's reach is from the rabbit's middle, half a unit up, to the ball's centre on the ground.
                var impact = ball + new Vector3(0, Radius, 0) - (pos + new Vector3(0, 0.5f, 0));
                if (impact.Length() <= Reach)
                {
                    touched = true;
                    var flat = Vector3.Normalize(impact with { Y = 0 });
                    Assert.True(Vector3.Dot(flat, toGoal) > MathF.Cos(15 * MathF.PI / 180), $"from {dx}, {dz} by the ball at {ball}: kicked towards {flat}");
                }
            }
            Assert.True(touched, $"from {dx}, {dz} by the ball at {ball}: never got to the ball, stopped at {pos}");
        }
    }

    [Fact]
    public void A_ball_in_the_air_is_waited_for_behind_it_not_run_into()
    {
        var ball = new Vector3(0, 0, 0);
        var lined = new Vector3(0, 0, -1.9f);
        Assert.True(BallTactics.AttackAim(lined, ball, North, Radius).Z > 0, "a ball on the ground is run through");
        var wait = BallTactics.AttackAim(lined, ball, North, Radius, high: true);
        Assert.True(Vector3.Distance(wait, ball) > Reach + 0.3f, $"waits at {wait}, within a kick of the ball");
        Assert.True(wait.Z < 0);
    }

    /// <summary>The attacker's teammates and the camp that gives way stand out of the ball's way to the goal it is headed for.</summary>
    [Theory]
    [InlineData(0f, 0f, 3f, -2f)]
    [InlineData(-4f, 6f, -6f, 8f)]
    [InlineData(5f, -8f, 0f, -10f)]
    [InlineData(1f, 3f, 1f, -1f)]
    public void Teammates_and_defenders_stand_off_the_ball_s_line(float bx, float bz, float px, float pz)
    {
        var ball = new Vector3(bx, 0, bz);
        var pos = new Vector3(px, 0, pz);
        var south = new Vector3(0, 0, -12);
        (string Who, Vector3 At, Vector3 Goal)[] cases =
        [
            ("a red teammate", BallTactics.SupportAim(pos, ball, North), North),
            ("a blue teammate", BallTactics.SupportAim(pos, ball, south), south),
            ("a red defender", BallTactics.DefendAim(pos, ball, south), south),
            ("a blue defender", BallTactics.DefendAim(pos, ball, North), North),
        ];
        foreach (var (who, at, goal) in cases)
        {
            Assert.True(OffLine(at, ball, goal) >= 2.4f, $"{who} at {at}: {OffLine(at, ball, goal):0.00} from the ball's way to {goal}");
        }
    }

    /// <summary>How far a point is from the segment the ball runs from where it is to the goal's mouth.</summary>
    private static float OffLine(Vector3 p, Vector3 ball, Vector3 goal)
    {
        var d = goal - ball;
        var t = Math.Clamp(Vector3.Dot(p - ball, d) / d.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, ball + d * t);
    }
}
