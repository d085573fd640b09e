using System.Numerics;
using Garenne.Net;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

public class TimeAndOfflineTests
{
    /// <summary>
    /// How far the other clients' network times stand from the first one's, each read between two reads of the
    /// first, so that the test thread being paused between reads does not count as disagreement.
    /// </summary>
    private static double WorstDisagreement(RoomClient[] clients)
    {
        var worst = 0.0;
        foreach (var c in clients.Skip(1))
        {
            var before = clients[0].Time;
            var t = c.Time;
            var after = clients[0].Time;
            worst = Math.Max(worst, t < before ? before - t : t > after ? t - after : 0);
        }
        return worst;
    }

    // The estimate improves as quicker round trips come in; a loaded machine only makes that take longer, so
    // the tests wait (bounded) for agreement. How close and how soon is measured by the bench's rooms-clock mode.
    [Fact]
    public void Network_time_agrees_across_clients_to_a_few_milliseconds()
    {
        using var f = new RoomFixture();
        var clients = new[] { f.Join("a"), f.Join("b"), f.Join("c") };
        f.PumpUntil(() => clients.All(c => c.IsTimeSynchronised) && WorstDisagreement(clients) < 0.005, what: "clients within 5 ms");
        // Between two services the network time runs with the wall clock: bracketed by two stopwatches, so a
        // slow machine cannot fail it. Its pace over seconds is measured by the bench's rooms-clock mode.
        var outer = System.Diagnostics.Stopwatch.StartNew();
        var t0 = clients[0].Time;
        var inner = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(100);
        inner.Stop();
        var t1 = clients[0].Time;
        outer.Stop();
        Assert.InRange(t1 - t0, inner.Elapsed.TotalSeconds - 1e-6, outer.Elapsed.TotalSeconds + 1e-6);
    }

    [Fact]
    public void Network_time_agrees_when_clients_pump_at_sixty_frames_a_second()
    {
        using var f = new RoomFixture();
        var clients = new[] { f.Join("a"), f.Join("b") };
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // A second and a half of slow pumps first: their slower round trips must not spoil the estimate.
        while (sw.Elapsed.TotalSeconds < 1.5 || WorstDisagreement(clients) >= 0.005)
        {
            Assert.True(sw.Elapsed.TotalSeconds < 10, $"still {WorstDisagreement(clients) * 1000:F1} ms apart after 10 s");
            f.Pump();
            Thread.Sleep(16);
        }
    }

    /// <summary>Joins from the connection callback, as the game does, and reads the time in both callbacks.</summary>
    private sealed class TimeReader(Func<RoomClient> client, Func<double> serverTime) : IRoomListener
    {
        public List<(string Callback, double Client, double Server)> Reads { get; } = new();

        public void OnConnectedToMaster()
        {
            Reads.Add(("connected", client().Time, serverTime()));
            client().JoinOrCreateRoom("event");
        }

        public void OnJoinedRoom() => Reads.Add(("joined", client().Time, serverTime()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(150)]
    public void Network_time_is_the_servers_clock_from_the_first_callback_and_never_runs_backwards(int firstPumpDelayMs)
    {
        using var f = new RoomFixture();
        // Far from zero, so that a client on its own stopwatch cannot pass for the server clock.
        Thread.Sleep(200);
        var c = f.NewClient("c");
        var reader = new TimeReader(() => c, () => f.Server.Time);
        c.Listener = reader;
        Assert.Equal(0, c.Time);
        c.Connect();
        // A slow first frame: the welcome waits for the pump.
        Thread.Sleep(firstPumpDelayMs);
        var seen = new List<double>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 1.5)
        {
            c.Service();
            if (c.IsConnected)
            {
                seen.Add(c.Time);
            }
            Thread.Sleep(1);
        }

        Assert.Equal(new[] { "connected", "joined" }, reader.Reads.Select(r => r.Callback));
        // A slow first frame puts the welcome's seed behind; the callback waits for a real sample instead.
        Assert.All(reader.Reads, r => Assert.InRange(r.Client, r.Server - 0.05, r.Server + 0.005));
        Assert.InRange(c.Time, f.Server.Time - 0.005, f.Server.Time + 0.005);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), "the network time ran backwards");
        Assert.True(reader.Reads[1].Client >= reader.Reads[0].Client);
    }

    private sealed class Counter : IStreamObserver
    {
        public int Writes;

        public void OnStreamWrite(StateStreamWriter writer, NetView view)
        {
            Writes++;
            writer.Write(Writes);
        }

        public void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info) { }
    }

    [Fact]
    public void Offline_mode_runs_a_room_on_this_device_with_the_same_calls()
    {
        var rec = new RecordingListener();
        using var c = new RoomClient(new RoomClientSettings { Port = 1 }) { Listener = rec, StartInOfflineMode = true, NickName = "solo" };
        Assert.True(c.Connect());
        c.Service();
        Assert.True(c.OfflineMode);
        Assert.True(c.JoinOrCreateRoom("event"));
        c.SetLocalProperty("ColorR", 0.5f);
        c.Service();
        Assert.Equal(new[] { "connected", "joined" }, rec.Events);
        Assert.True(c.IsMasterClient && c.CurrentRoom!.IsOffline);
        Assert.Equal("solo", c.LocalPlayer!.NickName);
        Assert.True(c.LocalPlayer.TryGetProperty("ColorR", out float r) && r == 0.5f);

        var rabbit = c.Instantiate("lapin", Vector3.One, Quaternion.Identity);
        var scene = c.RegisterSceneView(1);
        Assert.Equal(1001, rabbit.ViewId);
        Assert.True(rabbit.IsMine && scene.IsMine);
        rabbit.Rpc("Getname", RpcTarget.AllBuffered, "solo");
        scene.Rpc("EndGame", RpcTarget.All, false, -1);
        scene.Rpc("Nobody", RpcTarget.Others);
        var counter = new Counter();
        rabbit.Observers.Add(counter);
        var t0 = c.Time;
        for (var i = 0; i < 30; i++)
        {
            c.Service();
            Thread.Sleep(10);
        }
        // The call to all ran inside the call; the buffered one came at the next pump.
        Assert.Equal(new[] { "EndGame", "Getname" }, rec.Calls.Select(x => x.Method));
        Assert.Equal(1, rec.Calls[1].Info.SenderActor);
        Assert.True(counter.Writes >= 2);
        Assert.True(c.Time > t0);

        c.Destroy(rabbit);
        c.Service();
        Assert.Contains("destroyed 1001", rec.Events);
        c.Disconnect();
        c.Service();
        Assert.Equal(ClientState.Disconnected, c.State);
        Assert.Equal("disconnected ClientDisconnect", rec.Events.Last());
        c.OfflineMode = false;
        Assert.False(c.OfflineMode);
    }
}
