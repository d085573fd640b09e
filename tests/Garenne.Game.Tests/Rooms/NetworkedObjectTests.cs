/*
 * Checks how networked objects are created, copied, moved and destroyed between two games in one
 * room. Each test joins Alice, then Bob, acts on one game and runs both until the effect shows. A
 * view id names the same object on both sides, so a copy is looked up with the id of its owner's
 * object. The session counters tell refused messages from those that merely came too late.
 */
using System.Numerics;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Testing;

namespace Garenne.Game.Tests.Rooms;

public sealed class NetworkedObjectTests
{
    [Fact]
    public void A_rabbit_made_by_one_player_appears_on_the_other_moves_by_its_stream_and_goes_with_its_owner()
    {
        using var h = new RoomHarness();
        var alice = RoomWorld.Add(h, "Alice");
        var bob = RoomWorld.Add(h, "Bob");
        RoomWorld.JoinInOrder(h, alice, bob);

        var mine = alice.MakeRabbit(x: 1);
        h.RunAll(() => bob.RabbitOf(mine.ViewId)?.Nickname == "Alice", "Alice's rabbit on Bob's game, with its name");
        // The wait above has already found this view on Bob's game, so the lookup cannot give null
        // here.
        var copy = bob.Session.Find(mine.ViewId)!;
        Assert.True(mine.IsMine);
        Assert.False(copy.IsMine);
        Assert.Equal(alice.Session.LocalActorNumber, copy.OwnerActorNumber);
        Assert.Equal(ResourceNames.Rabbit, copy.ResourceName);
        Assert.Equal(new Vector3(1, 0, 0), copy.Transform.Position);

        mine.Transform.Position = new Vector3(4, 0, 3);
        // The new position travels by stream and not by a call, so the test waits until the copy
        // is within 0.01 of it instead of asking for equality.
        h.RunAll(() => Vector3.Distance(copy.Transform.Position, new Vector3(4, 0, 3)) < 0.01f, "the copy follows its owner's stream");

        var leave = alice.Session.Leave();
        h.RunAll(() => leave.IsDone && mine.IsDestroyed && copy.IsDestroyed, "the rabbit is gone on both games");
        Assert.True(leave.Result!.Succeeded);
        Assert.Null(bob.Session.Find(mine.ViewId));
        Assert.Equal(0, alice.Session.Counters.RefusedCalls + bob.Session.Counters.RefusedCalls);
    }

    [Theory]
    [InlineData("its object")]
    [InlineData("all the player's objects")]
    public void Destroying_destroys_the_view_and_its_copies_everywhere(string what)
    {
        using var h = new RoomHarness();
        var alice = RoomWorld.Add(h, "Alice");
        var bob = RoomWorld.Add(h, "Bob");
        RoomWorld.JoinInOrder(h, alice, bob);
        var mine = alice.MakeRabbit();
        h.RunAll(() => bob.Session.Find(mine.ViewId) != null, "the copy exists");
        var copy = bob.Session.Find(mine.ViewId)!;

        // Two routes must end the same way: destroying the game object through the engine, or
        // asking the session to destroy all that the player made.
        if (what == "its object") Engine.Core.Component.Destroy(mine.GameObject);
        else Assert.True(alice.Session.DestroyMine());
        h.RunAll(() => copy.IsDestroyed, "the copy goes with the owner's object");
        h.RunFrames(2);
        Assert.True(mine.View.IsDestroyed);
        Assert.True(mine.IsDestroyed);
    }

    [Fact]
    public void Calls_already_on_their_way_to_a_view_just_destroyed_are_dropped_quietly()
    {
        using var h = new RoomHarness();
        var alice = RoomWorld.Add(h, "Alice");
        var bob = RoomWorld.Add(h, "Bob");
        RoomWorld.JoinInOrder(h, alice, bob);

        // The rabbit names itself (two buffered calls whose copies come back to Alice), then goes at once.
        var mine = alice.MakeRabbit();
        Assert.True(alice.Session.Destroy(mine));
        h.RunAll(() => alice.Session.Counters.LateCalls == 2, "Alice's own copies come back");
        // The extra frames give any further message time to arrive, so the zero refusals below are
        // not simply read too early.
        h.RunFrames(30);

        Assert.Equal(0, alice.Session.Counters.RefusedCalls + bob.Session.Counters.RefusedCalls);
        Assert.Null(bob.Session.Find(mine.ViewId));
    }

    [Fact]
    public void A_creation_of_a_resource_the_table_does_not_hold_is_refused_everywhere()
    {
        using var h = new RoomHarness();
        var alice = RoomWorld.Add(h, "Alice");
        var bob = RoomWorld.Add(h, "Bob");
        RoomWorld.JoinInOrder(h, alice, bob);
        h.Expect("creation of unknown resource \"dragon\"");

        // Alice's session refuses this one locally, returning null and counting 1. Bob's call
        // through the raw client then reaches her as a message and brings the count to 2.
        Assert.Null(alice.Session.Instantiate("dragon", Vector3.Zero, Quaternion.Identity));
        // A faulty client creating it anyway, past its own session.
        bob.Session.Client.Instantiate("dragon", Vector3.Zero, Quaternion.Identity);
        h.RunAll(() => alice.Session.Counters.RefusedCreations == 2, "Alice refuses both");
        h.RunFrames(30);

        Assert.Equal(2, alice.Session.Counters.RefusedCreations);
        Assert.Equal(2, h.CountLines("creation of unknown resource"));
        // Searches the whole scene and not the session's views, so an object that was built but
        // never registered would be caught too.
        Assert.DoesNotContain(alice.Game.Runtime.Scenes.ActiveScene.AllObjects(), o => o.Name == "dragon");
    }
}
