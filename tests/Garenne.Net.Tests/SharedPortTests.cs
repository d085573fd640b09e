using System.Numerics;
using Garenne.Net;
using Garenne.Rooms;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

/// <summary>A server of several transports on one port: clients spread over them and still share rooms.</summary>
public class SharedPortTests
{
    /// <summary>Streams a counter that the owner raises at every write.</summary>
    private sealed class CounterStream : IStreamObserver
    {
        public int Value;
        public readonly List<int> Read = new();

        public void OnStreamWrite(StateStreamWriter writer, NetView view) => writer.Write(++Value);

        public void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info) => Read.Add(reader.ReadInt());
    }

    private static RoomFixture Shared(int transports) => new(new RoomServerOptions { Transports = transports });

    /// <summary>
    /// Joins at most <paramref name="atMost"/> clients to one room, at least two on every transport. The kernel
    /// spreads connections at random (once 1, 9 and 10 of twenty): clients are connected until every transport
    /// has two, the ones a full room cannot take are let go, and the rest join.
    /// </summary>
    private static List<RoomClient> JoinOverEveryTransport(RoomFixture f, int transports, int atMost)
    {
        Assert.Equal(transports, f.Server.ConnectionsPerTransport.Count);
        var byTransport = Enumerable.Range(0, transports).Select(_ => new List<RoomClient>()).ToArray();
        for (var n = 1; n <= 10 * atMost && (byTransport.Sum(l => l.Count) < 2 * transports || byTransport.Any(l => l.Count < 2)); n++)
        {
            var before = f.Server.ConnectionsPerTransport.ToArray();
            var c = f.NewClient("p" + n);
            c.Connect();
            f.PumpUntil(() => c.State == ClientState.ConnectedToMaster);
            var after = f.Server.ConnectionsPerTransport;
            byTransport[Enumerable.Range(0, transports).First(t => after[t] > before[t])].Add(c);
        }
        // Round robin over the transports, so that each keeps at least two if it has them.
        var clients = new List<RoomClient>();
        for (var k = 0; clients.Count < atMost && byTransport.Any(l => l.Count > k); k++)
        {
            clients.AddRange(byTransport.Where(l => l.Count > k).Select(l => l[k]).Take(atMost - clients.Count));
        }
        var spare = byTransport.SelectMany(l => l).Except(clients).ToList();
        spare.ForEach(c => c.Disconnect());
        f.PumpUntil(() => f.Server.ConnectionsPerTransport.Sum() == clients.Count, what: "the spare clients gone");
        foreach (var c in clients)
        {
            c.JoinOrCreateRoom("worldlapin");
            f.PumpUntil(() => c.InRoom);
        }
        Assert.True(f.Server.ConnectionsPerTransport.Min() >= 2, "per transport: " + string.Join(",", f.Server.ConnectionsPerTransport));
        return clients;
    }

    [SharedPortFact]
    public void Clients_over_several_transports_in_one_room_see_every_stream_and_every_call_in_order()
    {
        using var f = Shared(3);
        var clients = JoinOverEveryTransport(f, 3, atMost: 20);
        Assert.Equal(clients.Count, f.Server.ConnectionsPerTransport.Sum());
        var streams = new Dictionary<RoomClient, CounterStream>();
        foreach (var c in clients)
        {
            var view = c.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
            view.Observers.Add(streams[c] = new CounterStream());
        }
        const int calls = 10;
        for (var i = 0; i < calls; i++)
        {
            foreach (var c in clients)
            {
                c.GetView(c.LocalPlayer!.ActorNumber * 1000 + 1)!.Rpc("Seq", RpcTarget.Others, c.LocalPlayer.ActorNumber, i);
            }
            f.Pump();
        }
        // Every copy of every other client's view reads that client's counter.
        var reads = new Dictionary<(RoomClient Reader, int Owner), CounterStream>();
        f.PumpUntil(() => clients.All(c => clients.All(o => o == c || c.GetView(o.LocalPlayer!.ActorNumber * 1000 + 1) != null)),
            what: "every view everywhere");
        foreach (var c in clients)
        {
            foreach (var o in clients.Where(o => o != c))
            {
                var actor = o.LocalPlayer!.ActorNumber;
                c.GetView(actor * 1000 + 1)!.Observers.Add(reads[(c, actor)] = new CounterStream());
            }
        }
        var expected = (clients.Count - 1) * calls;
        f.PumpUntil(() => clients.All(c => Rec(c).CallsNamed("Seq").Count == expected) && reads.Values.All(r => r.Read.Count >= 3),
            seconds: 30, what: "every call and three stream reads of every view");

        foreach (var c in clients)
        {
            var bySender = Rec(c).Calls.Where(x => x.Method == "Seq").GroupBy(x => x.Info.SenderActor).ToList();
            Assert.Equal(clients.Count - 1, bySender.Count);
            foreach (var g in bySender)
            {
                Assert.All(g, x => Assert.Equal(g.Key, (int)x.Args[0]));
                Assert.Equal(Enumerable.Range(0, calls), g.Select(x => (int)x.Args[1]));
            }
        }
        // Streams are sequenced: a copy never reads an older value after a newer one.
        Assert.All(reads.Values, r => Assert.Equal(r.Read.Order(), r.Read));
    }

    [SharedPortFact]
    public void A_client_leaving_one_transport_leaves_the_room_and_the_players_of_every_transport_stay()
    {
        using var f = Shared(2);
        var clients = JoinOverEveryTransport(f, 2, atMost: 20);
        var before = f.Server.ConnectionsPerTransport.ToArray();
        var gone = clients[^1];
        var goneActor = gone.LocalPlayer!.ActorNumber;
        gone.Disconnect();
        var stay = clients.Take(clients.Count - 1).ToList();
        f.PumpUntil(() => stay.All(c => Rec(c).Events.Contains("left " + goneActor)), what: "the others hear the leave");
        f.PumpUntil(() => f.Server.ConnectionsPerTransport.Sum() == stay.Count, what: "the server drops the connection");

        // One transport lost one peer; the other kept all of its own.
        var after = f.Server.ConnectionsPerTransport;
        Assert.Equal(1, before.Zip(after, (b, a) => b - a).Sum());
        Assert.Contains(0, before.Zip(after, (b, a) => b - a));
        Assert.Equal(stay.Count, f.Server.Counters.Players);
        Assert.All(stay, c => Assert.Equal(stay.Count, c.Players.Count));

        // The rest still reach each other, over both transports.
        stay[0].RegisterSceneView(1).Rpc("Ping", RpcTarget.Others, 1);
        foreach (var c in stay.Skip(1))
        {
            c.RegisterSceneView(1);
        }
        f.PumpUntil(() => stay.Skip(1).All(c => Rec(c).CallsNamed("Ping").Count == 1), what: "a call after the leave");
    }

    [Fact]
    public void One_transport_keeps_a_single_socket_and_a_taken_port_is_refused_with_several()
    {
        using var single = Shared(1);
        Assert.Single(single.Server.ConnectionsPerTransport);
        single.Join("a");

        using var taken = new RoomServer(new RoomServerOptions { Port = single.Server.Port, Transports = 3 });
        var error = Assert.Throws<InvalidOperationException>(taken.Start);
        Assert.Contains("cannot listen", error.Message);
    }
}

/// <summary>A test of transports sharing a port: skipped where the system does not spread a port's datagrams (not Linux).</summary>
public sealed class SharedPortFactAttribute : FactAttribute
{
    public SharedPortFactAttribute()
    {
        if (!RoomServerOptions.CanShareTransports) Skip = "only Linux spreads a shared UDP port over its sockets";
    }
}
