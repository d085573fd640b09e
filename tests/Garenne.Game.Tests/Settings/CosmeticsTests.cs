/*
 * Checks small display and control components: rotation, the rabbit's animation switch, the win
 * count text and the on-screen stick. Each test builds the few objects its component needs in a
 * HuntFixture, runs frames, and reads the outcome from the component, its label or the input axes.
 */
using System.Numerics;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;
using Garenne.Game.Profile;
using Garenne.Game.Settings;
using Garenne.Game.Tests.EggHunt;
using Garenne.Game.Ui;

namespace Garenne.Game.Tests.Settings;

public sealed class CosmeticsTests
{
    /// <summary>
    /// Stands still at the given time, so the angle that follows it must come out the same however
    /// many frames run.
    /// </summary>
    private sealed class FixedClock(double t) : IMatchClock
    {
        public double ElapsedMatchTime => t;
    }

    [Fact]
    public void Rotate_turns_100_degrees_a_second_or_follows_the_match_clock()
    {
        using var f = new HuntFixture();
        var spinner = f.Scene.CreateObject("toupie").AddComponent(new Rotate());
        var online = f.Scene.CreateObject("toupie2").AddComponent(new Rotate { FollowMatchClock = true, MatchClock = new FixedClock(0.5) });
        f.G.Frames(1);
        // The first frame may already have turned the object, so only the difference is compared:
        // 0.5 seconds at 100 degrees a second is 50.
        var before = spinner.Angle.Y;
        f.RunFor(0.5);
        Assert.Equal(50f, spinner.Angle.Y - before, 2);
        // The clock reads 0.5 throughout, so 0.5 times 100 gives 50 whatever the frames add.
        Assert.Equal(50f, online.Angle.Y, 3);
        Assert.Equal(50f, online.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void The_animation_switch_follows_the_running_flag()
    {
        using var f = new HuntFixture();
        var rabbit = f.Rabbit(new Vector3(-40, 0, -30));
        var animator = rabbit.GameObject.AddComponent(new RabbitAnimator());
        rabbit.GameObject.AddComponent(new RabbitAnimationDriver { Animator = animator, Controller = rabbit });
        f.G.Frames(2);
        Assert.Equal("anim1", animator.State);
        // The test does not set the running flag itself: half a push on the axis makes the rabbit
        // run, and the driver must follow within two frames.
        f.G.Runtime.Input.SetVirtualAxis("Vertical", 0.5f);
        f.G.Frames(2);
        Assert.Equal("anim2", animator.State);
    }

    /// <summary>
    /// French uses the singular for 0 as for 1, so the plural s appears only in the row with 3.
    /// </summary>
    [Theory]
    [InlineData(0, "Vous avez gagné : 0 victoire.")]
    [InlineData(1, "Vous avez gagné : 1 victoire.")]
    [InlineData(3, "Vous avez gagné : 3 victoires.")]
    public void The_win_count_text_reads_the_victories(int victories, string shown)
    {
        using var f = new HuntFixture();
        f.G.Runtime.Profile.SetInt(ProfileKeys.Victories, victories);
        var go = f.Scene.CreateObject("victoires");
        var label = go.AddComponent(new TextLabel3D());
        go.AddComponent(new WinCountLabel());
        f.G.Frames(1);
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void The_on_screen_stick_feeds_both_axes_and_lets_go_on_release()
    {
        using var f = new HuntFixture();
        var canvas = UiKit.Canvas(f.Scene);
        var stickBase = UiKit.Panel(canvas, "Commandes", UiKit.TopLeft, Vector2.Zero, new Vector2(200, 200));
        stickBase.GameObject.AddComponent(new OnScreenStick());
        var input = f.G.Runtime.Input;
        f.G.Frames(2);
        var r = stickBase.Rect.ScreenRect;
        var center = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        input.PointerPosition = center;
        input.SetPointer(true);
        f.G.Frames(1);
        // Half the width to the right and a quarter of the height up, in a square base, is a
        // direction of 2 to 1. Its length exceeds the stick's reach and is cut to 1: 2/√5 is 0.89
        // and 1/√5 is 0.45. Screen Y grows downward, so the minus sign gives a positive Vertical.
        input.PointerPosition = center + new Vector2(r.W / 2, -r.H / 4);
        f.G.Frames(1);
        Assert.Equal(0.89f, input.GetAxis("Horizontal"), 2);
        Assert.Equal(0.45f, input.GetAxis("Vertical"), 2);
        input.SetPointer(false);
        // The axis must return to exactly 0; a tilt that stayed would keep the rabbit moving after
        // the finger is gone.
        f.G.Frames(2);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }
}
