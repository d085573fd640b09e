/*
 * Checks trigger volumes by running short physics scenes in a Sandbox and comparing the lines that
 * Recorder components gather in Events. Each test places volumes and bodies, attaches recorders,
 * advances the world with Run, moving bodies through the action passed to it or by hand between
 * runs, and then reads the logs. Nearly all checks compare the whole event list, so a repeated
 * event fails just as a missing one does. Recorders go on before the first Run, or the enter would
 * go unheard.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Tests.Physics;

public class TriggerTests
{
    [Theory]
    [InlineData("rabbit")]
    [InlineData("ball")]
    [InlineData("moved by code")]
    public void Anything_crossing_a_volume_enters_once_and_exits_once_on_both_objects(string mover)
    {
        using var s = new Sandbox();
        var zone = s.Box("Zone", new Vector3(0, 0.5f, 5), new Vector3(2, 1, 2), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        Collider body;
        Action move;
        // The three movers reach the volume differently: a SimpleMove call on each step, a
        // velocity set once, and a position written straight to the transform.
        switch (mover)
        {
            case "rabbit":
                var rabbit = s.Rabbit("Passant", new Vector3(0, 0.8f, 0));
                move = () => rabbit.SimpleMove(new Vector3(0, 0, 4));
                body = rabbit;
                break;
            case "ball":
                var ball = s.Ball("Passant", new Vector3(0, 0.5f, 0));
                ball.Velocity = new Vector3(0, 0, 4);
                // Without friction the ball keeps its speed of 4 all the way through; its move
                // action is empty because the velocity does the work.
                ball.Friction = 0;
                move = () => { };
                body = ball.Shape!;
                break;
            default:
                var box = s.Box("Passant", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f));
                // 4 * Dt per step gives the box the same speed as the other two movers.
                move = () => box.Transform.Position += new Vector3(0, 0, 4 * Sandbox.Dt);
                body = box;
                break;
        }
        var moverLog = body.GameObject.AddComponent<Recorder>();

        s.Run(200, move);

        // The zone is centred on z = 5 with a size of 2, so z > 8 proves the mover went right
        // through and an exit is due.
        Assert.True(body.Transform.Position.Z > 8);
        Assert.Equal(new[] { "enter:Passant", "exit:Passant" }, zoneLog.Events);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, moverLog.Events);
    }

    [Fact]
    public void A_volume_carried_by_a_rabbit_meets_other_rabbits_but_never_its_carrier()
    {
        using var s = new Sandbox();
        var hunted = s.Rabbit("Chasse", new Vector3(0, 0.8f, 5));
        // As a child of the hunted rabbit, the volume follows it and overlaps it from the start.
        // An "enter:Chasse" line in the log would mean the carrier was not left out.
        var tagger = s.Runtime.Scenes.ActiveScene.CreateObject("TeamTagger", hunted.Transform);
        tagger.AddComponent<SphereCollider>().IsTrigger = true;
        tagger.GetComponent<SphereCollider>()!.Radius = 1f;
        var taggerLog = tagger.AddComponent<Recorder>();
        var hunter = s.Rabbit("Chasseur", new Vector3(0, 0.8f, 0));

        s.Run(60, () => hunter.SimpleMove(new Vector3(0, 0, 6)));
        Assert.Equal(new[] { "enter:Chasseur" }, taggerLog.Events);

        // The hunted one runs off, carrying its volume away from the hunter.
        s.Run(60, () => hunted.SimpleMove(new Vector3(6, 0, 0)));
        Assert.Equal(new[] { "enter:Chasseur", "exit:Chasseur" }, taggerLog.Events);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object deactivated")]
    [InlineData("object destroyed")]
    public void A_body_that_leaves_the_world_inside_a_volume_sends_one_exit_to_the_volume(string how)
    {
        using var s = new Sandbox();
        var zone = s.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var zoneLog = zone.GameObject.AddComponent<Recorder>();
        var rabbit = s.Rabbit("Lapin", new Vector3(0, 0.8f, 0));
        s.Run(3);
        Assert.Equal(new[] { "enter:Lapin" }, zoneLog.Events);

        // Each case takes the body out of the world without moving it, so the exit can't come from
        // a change of position.
        switch (how)
        {
            case "collider disabled": rabbit.Enabled = false; break;
            case "object deactivated": rabbit.GameObject.SetActive(false); break;
            default: Component.Destroy(rabbit.GameObject); break;
        }
        s.Run(5);

        Assert.Equal(new[] { "enter:Lapin", "exit:Lapin" }, zoneLog.Events);
        // The pair itself must be forgotten too, not just reported as ended.
        Assert.Equal(0, s.World.TriggerPairCount);
    }

    [Fact]
    public void A_still_trigger_moved_into_scenery_meets_it_and_leaves_it()
    {
        // An egg is put down by code, not by a body: the move alone must be noticed.
        using var s = new Sandbox();
        s.Box("Arbre", new Vector3(10, 1, 10), new Vector3(2, 2, 2));
        var egg = s.Sphere("oeuf", new Vector3(0, 0.8f, 0), 0.3f, trigger: true);
        var eggLog = egg.GameObject.AddComponent<Recorder>();
        s.Run(2);
        Assert.Empty(eggLog.Events);

        // This is 0.5, 0.2 and 0.5 from the centre of a tree of size 2, so the egg is well inside
        // it.
        egg.Transform.Position = new Vector3(10.5f, 0.8f, 9.5f);
        s.Run(2);
        egg.Transform.Position = new Vector3(-20, 0.8f, 3);
        s.Run(2);

        Assert.Equal(new[] { "enter:Arbre", "exit:Arbre" }, eggLog.Events);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_and_a_taken_pickup_is_not_taken_twice()
    {
        using var s = new Sandbox();
        // Thrower is added before the recorder, so the recorder's line shows that the exception
        // did not cut off the handlers after it.
        s.Expect("Thrower on \"oeuf\": System.InvalidOperationException: boom");
        var egg = s.Sphere("oeuf", new Vector3(0, 0.8f, 0), 0.5f, trigger: true);
        egg.GameObject.AddComponent<Thrower>();
        var eggLog = egg.GameObject.AddComponent<Recorder>();
        // The first rabbit to touch it takes it; the egg goes at the end of the frame.
        eggLog.OnEnter = _ => Component.Destroy(egg.GameObject);
        var a = s.Rabbit("A", new Vector3(0.2f, 0.8f, 0)).GameObject.AddComponent<Recorder>();
        var b = s.Rabbit("B", new Vector3(-0.2f, 0.8f, 0)).GameObject.AddComponent<Recorder>();

        s.Run(2);

        // Both rabbits stand 0.2 from the egg's centre and touch it at once, yet only one enter
        // arrives. The egg gets no exit of its own once destroyed.
        Assert.Single(eggLog.Events);
        // Joining the two logs leaves open which rabbit comes first; the exit still reaches a
        // rabbit although the egg is gone.
        Assert.Equal(new[] { "enter:oeuf", "exit:oeuf" }, a.Events.Concat(b.Events));
        Assert.True(egg.GameObject.IsDestroyed);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
