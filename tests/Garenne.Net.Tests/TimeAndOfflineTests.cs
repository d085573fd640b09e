using System.Numerics;
using Garenne.Net;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests;

public class TimeAndOfflineTests
{
    [Fact]
    public void Network_time_agrees_across_clients_to_a_few_milliseconds()
    {
        using var f = new RoomFixture();
        var clients = new[] { f.Join("a"), f.Join("b"), f.Join("c") };
        f.PumpUntil(() => clients.All(c => c.IsTimeSynchronised));
        f.PumpFor(0.5);
        var times = clients.Select(c => c.Time).ToArray();
        Assert.True(times.Max() - times.Min() < 0.005, string.Join(" ", times));
        var t0 = clients[0].Time;
        Thread.Sleep(100);
        Assert.InRange(clients[0].Time - t0, 0.09, 0.2);
    }

    [Fact]
    public void Network_time_agrees_when_clients_pump_at_sixty_frames_a_second()
    {
        using var f = new RoomFixture();
        var clients = new[] { f.Join("a"), f.Join("b") };
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 1.5)
        {
            f.Pump();
            Thread.Sleep(16);
        }
        var times = clients.Select(c => c.Time).ToArray();
        Assert.True(Math.Abs(times[0] - times[1]) < 0.005, string.Join(" ", times));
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
