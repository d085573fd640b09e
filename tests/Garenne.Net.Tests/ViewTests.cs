/*
 * Exercises networked views through real clients joined to one RoomFixture server: numbering,
 * ownership, destruction and what late joiners see. A call changes the caller's own state at once,
 * while the other clients follow only after pumping, so local results are asserted directly and
 * remote ones behind PumpUntil. Checks that something did not happen pump a little longer first.
 * Joining order matters, because the expected view numbers come from the actor numbers 1 and 2.
 */
using System.Numerics;
using Garenne.Net;
using Garenne.Net.Protocol;
using Garenne.Rooms;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

public class ViewTests
{
    [Fact]
    public void Created_objects_carry_owner_based_ids_and_are_seen_everywhere()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        var pos = new Vector3(1, 2, 3);
        var rot = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var a1 = a.Instantiate("lapin", pos, rot);
        var a2 = a.Instantiate("ballon", Vector3.Zero, Quaternion.Identity);
        var b1 = b.Instantiate("lapin", Vector3.One, Quaternion.Identity);

        // A number is the owner's actor number times 1000 plus a count from 1, so actor 2 starts
        // at 2001. It is known before any pumping, without an answer from the server.
        Assert.Equal((1001, 1002, 2001), (a1.ViewId, a2.ViewId, b1.ViewId));
        f.PumpUntil(() => a.GetView(2001) != null && b.GetView(1002) != null);
        var seen = b.GetView(1001)!;
        Assert.Equal(("lapin", pos, rot), (seen.ResourceName, seen.Position, seen.Rotation));
        Assert.Equal(1, seen.OwnerActorNumber);
        Assert.False(seen.IsMine);
        Assert.True(a1.IsMine);
        // The exact list also shows that b gets no "created" event for its own 2001.
        Assert.Equal(new[] { "created 1001 lapin", "created 1002 ballon" }, Rec(b).Events.Where(e => e.StartsWith("created")));

        // A third player arriving later sees every live object.
        var c = f.Join("c");
        f.PumpUntil(() => c.Views.Count == 3);
        Assert.Equal(new[] { 1001, 1002, 2001 }, c.Views.Select(v => v.ViewId).Order());

        Assert.True(a.Destroy(a2));
        f.PumpUntil(() => b.GetView(1002) == null && c.GetView(1002) == null);
        Assert.Contains("destroyed 1002", Rec(a).Events);
        Assert.True(b.GetView(1002) == null && seen.IsMine == false);

        // Objects of somebody else cannot be destroyed from here.
        f.ExpectLog("cannot destroy view 1001 (lapin): not owned here");
        Assert.False(b.Destroy(b.GetView(1001)!));
    }

    /// <summary>
    /// Both clients register the same number, and the master, here actor 1, owns it. When the
    /// master leaves, the existing view object changes owner without being registered again.
    /// </summary>
    [Fact]
    public void Scene_views_belong_to_the_master_and_pass_to_the_next_master()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        var sa = a.RegisterSceneView(5);
        var sb = b.RegisterSceneView(5);
        Assert.True(sa.IsMine);
        Assert.False(sb.IsMine);
        Assert.Equal(1, sb.OwnerActorNumber);
        a.Disconnect();
        f.PumpUntil(() => b.IsMasterClient);
        Assert.True(sb.IsMine);
        // Scene views use numbers below 1000, which keeps them apart from players' objects, whose
        // numbers start at 1001.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.RegisterSceneView(1000));
    }

    [Fact]
    public void A_leaving_players_objects_are_destroyed_on_every_client()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        b.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        b.Instantiate("ballon", Vector3.Zero, Quaternion.Identity);
        a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        f.PumpUntil(() => a.Views.Count == 3);

        b.Disconnect();
        f.PumpUntil(() => a.Players.Count == 1);
        // Asserted as soon as the player is gone, so the views must have been removed by then as
        // well.
        Assert.Equal(new[] { 1001 }, a.Views.Select(v => v.ViewId));
        // The events are sorted as text, so this checks which ones occurred, not their sequence.
        Assert.Equal(new[] { "destroyed 2001", "destroyed 2002", "left 2" },
            Rec(a).Events.Where(e => e.StartsWith("destroyed") || e.StartsWith("left")).Order());

        var c = f.Join("c");
        // Gives a leftover object of the departed player time to arrive, if the server still sent
        // one.
        f.PumpFor(0.2);
        Assert.Equal(new[] { 1001 }, c.Views.Select(v => v.ViewId));
    }

    [Fact]
    public void Destroying_all_of_the_local_players_objects_reaches_everybody()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        f.PumpUntil(() => b.Views.Count == 2);
        f.ExpectLog("only the local player's objects can be destroyed from here");
        // Player 2 is b, so a is refused and nothing is removed.
        Assert.False(a.DestroyPlayerObjects(a.GetPlayer(2)!));
        Assert.True(a.DestroyPlayerObjects(a.LocalPlayer!));
        Assert.Empty(a.Views);
        f.PumpUntil(() => b.Views.Count == 0);
    }

    /// <summary>
    /// Messages are written by hand because the client's own Destroy refuses such a request before
    /// it is sent; this way the server's check is the one tested.
    /// </summary>
    [Fact]
    public void The_server_refuses_creations_and_destructions_that_are_not_the_senders()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        f.PumpUntil(() => b.Views.Count == 1);

        var w = new PacketWriter();
        w.Begin(ClientMessage.Destroy);
        w.WriteInt(1001);
        b.SendRaw(w.Span);
        w.Begin(ClientMessage.Instantiate);
        // Number 1005 lies in the range of actor 1, but the sender is actor 2.
        w.WriteInt(1005);
        w.WriteString("forged");
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        b.SendRaw(w.Span);
        // One refusal for the destruction and one for the creation.
        f.PumpUntil(() => f.Server.Counters.NotOwner >= 2);
        f.PumpFor(0.1);

        Assert.NotNull(a.GetView(1001));
        Assert.Null(a.GetView(1005));
    }

    [Fact]
    public void View_numbers_of_destroyed_objects_are_reused_never_one_that_is_live()
    {
        using var f = new RoomFixture(new RoomServerOptions { MaxMessagesPerSecond = 100_000, MaxBytesPerSecond = 1 << 30 });
        var a = f.Join("a");
        var b = f.Join("b");
        // Model of what should exist: an entry is added on creation and removed on destruction,
        // and both b and the late joiner c are compared with it.
        var live = new Dictionary<int, NetView>();
        var rng = new Random(5);
        // 2500 creations over 999 numbers force the numbering to wrap round while some objects are
        // still alive.
        for (var i = 0; i < 2500; i++)
        {
            var view = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
            Assert.InRange(view.ViewId, 1001, 1999);
            Assert.True(live.TryAdd(view.ViewId, view), $"creation {i} got live number {view.ViewId}");
            // About one in twenty stays: the numbers that come round again must skip them.
            if (rng.Next(20) != 0)
            {
                // Picks any live object, not necessarily the newest, so gaps open up throughout
                // the range.
                var gone = live.Keys.ElementAt(rng.Next(live.Count));
                Assert.True(a.Destroy(live[gone]));
                live.Remove(gone);
            }
            if (i % 100 == 0)
            {
                f.Pump();
            }
        }
        f.PumpUntil(() => b.Views.Select(v => v.ViewId).Order().SequenceEqual(live.Keys.Order()), what: "b seeing the live set");
        var c = f.Join("c");
        f.PumpUntil(() => c.Views.Count == live.Count);
        Assert.Equal(live.Keys.Order(), c.Views.Select(v => v.ViewId).Order());
        // No refusals means the server accepted the reused numbers as free and as belonging to a.
        Assert.Equal(0, f.Server.Counters.NotOwner);
        Assert.Equal(0, b.Counters.Malformed);
    }

    [Fact]
    public void A_player_holding_every_number_gets_a_clear_error_and_the_next_freed_number_after()
    {
        using var f = new RoomFixture(new RoomServerOptions { MaxMessagesPerSecond = 100_000, MaxBytesPerSecond = 1 << 30 });
        var a = f.Join("a");
        // Takes 1001 to 1999 in ascending order, which leaves none for the next creation.
        var views = Enumerable.Range(0, 999).Select(_ => a.Instantiate("oeuf", Vector3.Zero, Quaternion.Identity)).ToList();
        Assert.Equal(Enumerable.Range(1001, 999), views.Select(v => v.ViewId));
        var full = Assert.Throws<InvalidOperationException>(() => a.Instantiate("oeuf", Vector3.Zero, Quaternion.Identity));
        Assert.Contains("at most 999 objects at once", full.Message);
        a.Destroy(views[500]);
        // views[500] held 1501, the only free number, so the next object must get it. No pumping
        // is needed in between.
        Assert.Equal(1501, a.Instantiate("oeuf", Vector3.Zero, Quaternion.Identity).ViewId);
    }
}
