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
        while (sw.Elapsed.TotalSeconds < 1.5)
        {
            f.Pump();
            Thread.Sleep(16);
        }
        var times = clients.Select(c => c.Time).ToArray();
        Assert.True(Math.Abs(times[0] - times[1]) < 0.005, string.Join(" ", times));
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
        Assert.Equal(new[] { "Getname", "EndGame" }, rec.Calls.Select(x => x.Method));
        Assert.Equal(1, rec.Calls[0].Info.SenderActor);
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
