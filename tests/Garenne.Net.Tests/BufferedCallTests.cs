/*
 * Checks which remote calls a room keeps for players who join later, and how much it keeps. A
 * client sends with RpcTarget.AllBuffered, the fixture pumps the network until the effect shows,
 * and Rec gives the calls each client received. JoinLate then brings in a newcomer, whose recorded
 * calls are the buffer as the server replays it, in order. The server's counters tell a refused
 * call from one that is merely late.
 */
using System.Numerics;
using Garenne.Net;
using Garenne.Rooms;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

public class BufferedCallTests
{
    /// <summary>
    /// Registers scene view 1 before connecting, so that calls replayed on it during the join find
    /// their view. Returns once the client is in the room, which may be before the replayed calls
    /// have arrived, so callers pump for those.
    /// </summary>
    private static RoomClient JoinLate(RoomFixture f, string nick)
    {
        var c = f.NewClient(nick);
        c.RegisterSceneView(1);
        c.Connect();
        f.PumpUntil(() => c.State == ClientState.ConnectedToMaster);
        c.JoinOrCreateRoom("worldlapin");
        f.PumpUntil(() => c.InRoom);
        return c;
    }

    /// <summary>
    /// View 1001 is the rabbit that player 1 instantiates and view 1 is the scene view; player 2
    /// has the right to buffer on neither.
    /// </summary>
    [Theory]
    [InlineData(1001, "Getname", "only its owner, player 1, may buffer on it")]
    [InlineData(1, "SetMap", "only the master may buffer on it")]
    public void Only_the_owner_or_for_a_scene_view_the_master_may_buffer_a_call(int viewId, string method, string reason)
    {
        using var f = new RoomFixture();
        f.ExpectLog($"buffered call {method} on view {viewId} refused from player 2 'b' in worldlapin #1: {reason}");
        var a = f.Join("a");
        var rabbit = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        rabbit.Rpc("Getname", RpcTarget.AllBuffered, "a");
        a.RegisterSceneView(1).Rpc("SetMap", RpcTarget.AllBuffered, "2");
        var b = JoinLate(f, "b");
        f.PumpUntil(() => Rec(b).Calls.Count == 2);

        var target = b.GetView(viewId)!;
        // Sent before the live call on the same view, so once the live one has reached a, and
        // after a little more pumping, a forged call that got through would have been recorded
        // too.
        target.Rpc(method, RpcTarget.AllBuffered, "forged");
        // Calls that are not buffered still reach the game with their sender, for its own checks.
        target.Rpc(method, RpcTarget.Others, "live");
        f.PumpUntil(() => Rec(a).Calls.Any(c => c.Args[0] as string == "live"));
        f.PumpFor(0.1);
        Assert.Equal(2, Rec(a).Calls.Single(c => c.Args[0] as string == "live").Info.SenderActor);
        Assert.DoesNotContain(Rec(a).Calls.Concat(Rec(b).Calls), c => c.Args[0] as string == "forged");

        // A third client sees only what the server stored: the two rightful calls in the order
        // they were sent, with nothing from b.
        var late = JoinLate(f, "c");
        f.PumpUntil(() => Rec(late).Calls.Count == 2);
        f.PumpFor(0.1);
        Assert.Equal(new[] { "Getname a", "SetMap 2" }, Rec(late).Calls.Select(c => c.Method + " " + c.Args[0]));
        Assert.Equal(1, f.Server.Counters.BufferedCallsRefused);
    }

    /// <summary>
    /// Each row gives the bound, its limit, the calls sent, the calls a newcomer must get, and the
    /// refusal's reason. Repeating a method on the same view replaces the stored call and moves it
    /// to the end. With 2 calls per view, A and B are stored, C is refused and the second A
    /// replaces the first, so B, A is replayed. With 200 bytes per room, two calls of 100
    /// characters do not fit together, but once A has shrunk to 10 there is room for q's C.
    /// </summary>
    public static TheoryData<string, int, string[], string[], string> Bounds => new()
    {
        // view:method:extra bytes of argument; r and q are two rabbits of one player, s the scene.
        { "view calls", 2, ["r:A:0", "r:B:0", "r:C:0", "r:A:0"], ["r:B", "r:A"], "the view's buffer is full" },
        { "room calls", 2, ["r:A:0", "s:B:0", "q:C:0", "s:B:0"], ["r:A", "s:B"], "the room's buffer is full" },
        { "view bytes", 200, ["r:A:100", "r:B:100", "s:B:100", "r:A:10"], ["s:B", "r:A"], "the view's buffer is full" },
        { "room bytes", 200, ["r:A:100", "s:B:100", "r:A:10", "q:C:10"], ["r:A", "q:C"], "the room's buffer is full" },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void The_buffer_is_bounded_per_view_and_per_room_in_calls_and_bytes(
        string bound, int limit, string[] sends, string[] replayed, string reason)
    {
        // Only the limit under test is changed, so the refusal can be put down to that bound.
        var options = bound switch
        {
            "view calls" => new RoomServerOptions { MaxBufferedCallsPerView = limit },
            "room calls" => new RoomServerOptions { MaxBufferedCallsPerRoom = limit },
            "view bytes" => new RoomServerOptions { MaxBufferedBytesPerView = limit },
            _ => new RoomServerOptions { MaxBufferedBytesPerRoom = limit },
        };
        using var f = new RoomFixture(options);
        f.ExpectLog(reason);
        var a = f.Join("a");
        var views = new Dictionary<string, NetView>
        {
            ["r"] = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity),
            ["q"] = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity),
            ["s"] = a.RegisterSceneView(1),
        };
        // The newcomer has its own view objects, so a recorded call is matched to its letter by
        // view id.
        var names = views.ToDictionary(v => v.Value.ViewId, v => v.Key);
        foreach (var send in sends)
        {
            var parts = send.Split(':');
            views[parts[0]].Rpc(parts[1], RpcTarget.AllBuffered, new string('x', int.Parse(parts[2])));
            f.PumpFor(0.02);
        }
        // Each script has one call past its bound; the others fit, replacements included.
        const int refused = 1;
        f.PumpUntil(() => f.Server.Counters.BufferFull == refused);
        // A refused call never comes back to its sender either.
        f.PumpUntil(() => Rec(a).Calls.Count == sends.Length - refused);

        var late = JoinLate(f, "c");
        f.PumpUntil(() => Rec(late).Calls.Count == replayed.Length);
        f.PumpFor(0.1);
        Assert.Equal(replayed, Rec(late).Calls.Select(c => names[c.View.ViewId] + ":" + c.Method));
        Assert.Equal(refused, f.Server.Counters.BufferFull);
    }

    // A room that lives for days makes and destroys views all the time: their calls must leave the buffer with them.
    [Fact]
    public void Destroying_views_frees_their_bytes_so_a_long_lived_room_keeps_buffering()
    {
        // The loop sends 40 times 400 characters, 16,000 in all against a limit of 2,000, so it
        // would hit the limit within the first few rabbits if destroyed views kept their bytes.
        using var f = new RoomFixture(new RoomServerOptions { MaxBufferedBytesPerRoom = 2_000 });
        var a = f.Join("a");
        for (var i = 0; i < 40; i++)
        {
            var rabbit = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
            rabbit.Rpc("Getname", RpcTarget.AllBuffered, new string('x', 400));
            // Pumped before the destroy, so that the call reaches the buffer first and the destroy
            // has something to free.
            f.PumpFor(0.02);
            a.Destroy(rabbit);
            f.PumpFor(0.02);
        }
        var last = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        last.Rpc("Getname", RpcTarget.AllBuffered, "encore");
        var late = JoinLate(f, "c");
        f.PumpUntil(() => Rec(late).Calls.Any(c => c.Args[0] as string == "encore"));
        // The newcomer getting the last call shows that there was room at the end; the zero shows
        // that none of the earlier calls was refused either.
        Assert.Equal(0, f.Server.Counters.BufferFull);
    }
}
