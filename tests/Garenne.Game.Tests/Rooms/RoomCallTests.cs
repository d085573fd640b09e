/*
 * Sends forbidden, malformed and undeclared calls and a wrongly typed player property through a
 * live room, then checks that clients refuse and count them without changing state. Each test
 * builds a Room, whose constructor joins three players and waits until the map, the rabbits and
 * Alice's colour have spread, so counters and snapshots start from a settled state. Bad calls
 * mostly go straight to the client's Rpc, because the typed call would stop them on the sender's
 * side. The last test follows a valid win claim instead, to show when its sender hears it.
 */
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Net;
using Garenne.Testing;
using Garenne.Game.HuntRoom;

namespace Garenne.Game.Tests.Rooms;

public sealed class RoomCallTests
{
    /// <summary>Alice is master; Bob plays a faulty or hostile client, sending past his session's checks.</summary>
    private sealed class Room : IDisposable
    {
        public Room()
        {
            // Alice has to join first: the first to join becomes master, so her SetMap is allowed
            // and the same call from Bob is not.
            Alice = RoomWorld.Add(H, "Alice");
            Bob = RoomWorld.Add(H, "Bob");
            Carol = RoomWorld.Add(H, "Carol");
            RoomWorld.JoinInOrder(H, Alice, Bob, Carol);
            Alice.State.SetMap(1);
            AliceRabbit = Alice.MakeRabbit().ViewId;
            BobRabbit = Bob.MakeRabbit().ViewId;
            Alice.Session.SetColor(0.1f, 0.2f, 0.3f);
            // Alice is left out of the colour check because she set the colour herself. Without
            // this wait, a value still on its way could arrive between two snapshots and look like
            // the effect of a bad call.
            H.RunAll(() => All.All(w => w.State.Map == 1 && w.RabbitOf(AliceRabbit)?.Nickname == "Alice" && w.RabbitOf(BobRabbit)?.Nickname == "Bob"
                && (w == Alice || w.Session.TryGetColor(w.Session.GetPlayer(Alice.Session.LocalActorNumber)!, out _, out _, out _))), "the room is set");
        }

        public RoomHarness H { get; } = new();
        public RoomWorld Alice { get; }
        public RoomWorld Bob { get; }
        public RoomWorld Carol { get; }
        public int AliceRabbit { get; }
        public int BobRabbit { get; }
        public RoomWorld[] All => [Alice, Bob, Carol];

        public NetView ManagerOf(RoomWorld w) => w.Manager.Network.View;

        /// <summary>What each client holds of the room's shared state (the streamed clock moves on its own).</summary>
        public string Snapshot() => string.Join(" | ", All.Select(w =>
        {
            // Alice's colour is read as client w holds it, and a rabbit missing there becomes "?",
            // so losing an object changes the text as much as a wrong value does. A settled client
            // gives "map 1", an empty winner and "Alice/False,Bob/False" for the rabbits.
            var alice = w.Session.GetPlayer(Alice.Session.LocalActorNumber)!;
            var color = w.Session.TryGetColor(alice, out var r, out var g, out var b) ? $"{r},{g},{b}" : "none";
            var rabbits = string.Join(",", new[] { AliceRabbit, BobRabbit }.Select(id => w.RabbitOf(id) is { } rb ? $"{rb.Nickname}/{rb.IsEliminated}" : "?"));
            return $"map {w.State.Map} winner {w.State.Winner} rabbits {rabbits} color {color}";
        }));

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// The text is also the key of the switch in the test, so a row and its case must match letter
    /// for letter. A row without a case would send nothing, and the wait for its refusals would not
    /// be met.
    /// </summary>
    public static TheoryData<string, int, int, int> BadCalls => new()
    {
        // What is sent, then how many calls Alice, Bob (whose own copy of a call to all runs at once) and Carol refuse.
        { "SetMap from a non-master", 1, 1, 1 },
        { "SetMap from a non-master through the typed call", 0, 1, 0 },
        { "Getname for someone else's rabbit", 1, 1, 1 },
        { "JoueurGagner naming another player's rabbit", 1, 1, 1 },
        { "JoueurGagner naming a view that does not exist", 1, 1, 1 },
        { "SetMap with a string", 1, 1, 1 },
        { "SetMap with two arguments", 1, 1, 1 },
        { "GetColoredSkins with an int for a float", 1, 1, 1 },
        { "a call nobody declared", 1, 1, 1 },
        { "a call for a view only the sender holds", 1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_call_is_refused_on_every_client_counted_logged_once_and_changes_nothing(string call, int alice, int bob, int carol)
    {
        using var room = new Room();
        room.H.Expect("refused");
        // Taken before the send, since Bob's own copy of a call to all runs inside Rpc and a later
        // snapshot would already contain its effect.
        var before = room.Snapshot();
        var b = room.Bob.Session.Client;
        var bobsManager = room.ManagerOf(room.Bob);
        switch (call)
        {
            case "SetMap from a non-master":
                // Map 2 differs from the room's map 1, so a call accepted by mistake would show in
                // the snapshot.
                b.Rpc(bobsManager, RoomCalls.SetMap, RpcTarget.All, 2);
                break;
            case "SetMap from a non-master through the typed call":
                // Send checks the caller's authority before anything leaves and returns false, so
                // only Bob's counter moves: 0, 1, 0.
                Assert.False(HuntRoomCalls.SetMap.Send(room.Bob.Manager.Network, 2));
                break;
            case "Getname for someone else's rabbit":
                b.Rpc(b.GetView(room.AliceRabbit)!, RoomCalls.GetName, RpcTarget.All, "Pirate");
                break;
            case "JoueurGagner naming another player's rabbit":
                b.Rpc(bobsManager, RoomCalls.PlayerWon, RpcTarget.All, room.AliceRabbit, "Bob");
                break;
            case "JoueurGagner naming a view that does not exist":
                b.Rpc(bobsManager, RoomCalls.PlayerWon, RpcTarget.All, 9999, "Bob");
                break;
            case "SetMap with a string":
                // Alice sends this one because she is the master: her authority holds, which
                // leaves the string argument as the only ground for refusal.
                room.Alice.Session.Client.Rpc(room.ManagerOf(room.Alice), RoomCalls.SetMap, RpcTarget.All, "2");
                break;
            case "SetMap with two arguments":
                room.Alice.Session.Client.Rpc(room.ManagerOf(room.Alice), RoomCalls.SetMap, RpcTarget.All, 2, 3);
                break;
            case "GetColoredSkins with an int for a float":
                // Bob owns this rabbit, so ownership cannot be the reason for the refusal; the
                // argument types are.
                b.Rpc(b.GetView(room.BobRabbit)!, RoomCalls.GetColoredSkins, RpcTarget.All, 1, 1, 0f, 0f);
                break;
            case "a call nobody declared":
                b.Rpc(bobsManager, "Teleport", RpcTarget.All, 1);
                break;
            case "a call for a view only the sender holds":
                // Bob registers scene view 77 on his own client only, so the call reaches Alice
                // and Carol with a view id they cannot find.
                b.Rpc(b.RegisterSceneView(77), RoomCalls.SetMap, RpcTarget.All, 2);
                break;
        }
        int[] expected = [alice, bob, carol];
        // RunAll stops as soon as the counts match, so the 30 extra frames give a surplus refusal
        // time to arrive before the counters are compared again.
        room.H.RunAll(() => room.All.Select(w => (int)w.Session.Counters.RefusedCalls).SequenceEqual(expected), "the refusals");
        room.H.RunFrames(30);

        Assert.Equal(expected, room.All.Select(w => (int)w.Session.Counters.RefusedCalls));
        // Each refusal writes one line on the client that refused: 1 + 1 + 1 gives 3 lines over
        // all games, and the typed call 0 + 1 + 0 gives 1.
        Assert.Equal(alice + bob + carol, room.H.CountLines("refused"));
        Assert.Equal(before, room.Snapshot());
    }

    [Fact]
    public void A_bad_call_its_owner_buffered_is_refused_again_by_a_later_joiner()
    {
        using var room = new Room();
        room.H.Expect("refused");
        // The service buffers on a view only from its owner (a scene view: the master), and cannot know the game's
        // calls: what it keeps of a hostile owner must be refused again by every player who joins later.
        var b = room.Bob.Session.Client;
        var bobsRabbit = b.GetView(room.BobRabbit)!;
        b.Rpc(bobsRabbit, RoomCalls.GetColoredSkins, RpcTarget.AllBuffered, 1, 1, 0f, 0f);
        b.Rpc(bobsRabbit, "Teleport", RpcTarget.AllBuffered, 1);
        // Both calls are refused by those present before Dave joins, so what he refuses later can
        // only come from the service's buffer.
        room.H.RunAll(() => room.Alice.Session.Counters.RefusedCalls == 2 && room.Carol.Session.Counters.RefusedCalls == 2, "refused in the room");

        var dave = RoomWorld.Add(room.H, "Dave");
        var join = dave.Session.Join(RoomNames.World, new RoomOptions { IsVisible = false });
        room.H.RunAll(() => join.IsDone, "Dave joins");
        // Bob's nickname travels as a buffered call on the same rabbit, so waiting for it shows
        // that the refused calls do not keep the good ones from being applied.
        room.H.RunAll(() => dave.RabbitOf(room.BobRabbit)?.Nickname == "Bob" && dave.Session.Counters.RefusedCalls == 2, "Dave refuses the replayed calls");
        room.H.RunFrames(30);
        Assert.Equal(2, dave.Session.Counters.RefusedCalls);
        Assert.Equal(1, dave.State.Map);
    }

    [Fact]
    public void A_flood_of_refused_calls_leaves_one_line_per_sender_and_kind_every_ten_seconds_with_the_count()
    {
        using var room = new Room();
        room.H.Expect("refused");
        var b = room.Bob.Session.Client;
        // The counter takes in all 200 refusals, while the log writes the first and holds back the
        // other 199.
        for (var i = 0; i < 200; i++) b.Rpc(room.ManagerOf(room.Bob), RoomCalls.SetMap, RpcTarget.All, 2);
        room.H.RunAll(() => room.Alice.Session.Counters.RefusedCalls == 200 && room.Carol.Session.Counters.RefusedCalls == 200, "every call refused");
        Assert.Equal(1, room.Alice.Game.Log.Count("refused"));

        // Ten seconds on, the next one is written with what was held back.
        room.H.RunFrames(10 * 60);
        // The 600 frames just run make ten seconds at sixty a second, so this refusal, number 201,
        // may be written again and carries the count of 199.
        b.Rpc(room.ManagerOf(room.Bob), RoomCalls.SetMap, RpcTarget.All, 2);
        room.H.RunAll(() => room.Alice.Session.Counters.RefusedCalls == 201, "the next refusal");
        Assert.Equal(1, room.Alice.Game.Log.Count("(199 more refused since the last line)"));
    }

    [Fact]
    public void A_colour_property_of_the_wrong_type_is_refused_and_the_last_good_colour_stays()
    {
        using var room = new Room();
        room.H.Expect("property ColorR of player");
        var changes = new List<string>();
        // Subscribed once the room is settled, so Alice's own colour is not in the list and the
        // three entries awaited below are Bob's red, green and blue.
        room.Alice.Session.PlayerPropertyChanged += (p, key) => changes.Add(key);

        room.Bob.Session.SetColor(0.5f, 0.6f, 0.7f);
        room.H.RunAll(() => changes.Count == 3, "Bob's colour reaches Alice");
        // Goes to the client directly, since SetColor takes only floats and could not send a
        // string.
        room.Bob.Session.Client.SetLocalProperty(RoomNames.ColorRed, "rouge");
        room.H.RunAll(() => room.Alice.Session.Counters.RefusedProperties == 1 && room.Carol.Session.Counters.RefusedProperties == 1, "refused");
        room.H.RunFrames(30);

        var bobOnAlice = room.Alice.Session.GetPlayer(room.Bob.Session.LocalActorNumber)!;
        Assert.True(room.Alice.Session.TryGetColor(bobOnAlice, out var r, out var g, out var b));
        Assert.Equal((0.5f, 0.6f, 0.7f), (r, g, b));
        // Still three: a refused property raises no change event, so listeners do not hear of a
        // value that was not taken.
        Assert.Equal(3, changes.Count);
        // One line each from Alice and Carol, the two clients whose counters are awaited above.
        Assert.Equal(2, room.H.CountLines("property ColorR of player"));
    }

    [Fact]
    public void The_winner_claims_the_win_for_its_own_rabbit_and_hears_it_from_the_server_like_everybody()
    {
        using var room = new Room();
        var heard = room.All.ToDictionary(w => w, _ => new List<(int, string)>());
        foreach (var w in room.All)
        {
            w.State.WinnerAnnounced += (id, name, _) => heard[w].Add((id, name));
        }

        room.Bob.State.SetWinner(room.BobRabbit, "Bob");
        // Not inside the call: the sender hears its claim in the server's order, as everybody does.
        Assert.Empty(heard[room.Bob]);
        // A count of exactly one per client, Bob included, means his claim is not announced once
        // locally and again from the server.
        room.H.RunAll(() => heard.Values.All(l => l.Count == 1), "everybody hears the win");
        Assert.All(room.All, w => Assert.Equal((room.BobRabbit, "Bob"), w.State.Winner));
    }
}
