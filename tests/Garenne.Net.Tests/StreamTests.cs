using System.Diagnostics;
using System.Numerics;
using Garenne.Net;
using Garenne.Net.Protocol;

namespace Garenne.Net.Tests;

public class StreamTests
{
    /// <summary>The match status of the egg hunt: two ints in a fixed order.</summary>
    private sealed class StatusStream : IStreamObserver
    {
        public int Status;
        public int Clock;
        public int Reads;
        public int Writes;

        /// <summary>
        /// The values carry no names, so OnStreamRead has to take them in this same order; swapping
        /// one side alone would exchange Status and Clock.
        /// </summary>
        public void OnStreamWrite(StateStreamWriter writer, NetView view)
        {
            Writes++;
            writer.Write(Status);
            writer.Write(Clock);
        }

        public void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info)
        {
            Status = reader.ReadInt();
            Clock = reader.ReadInt();
            Reads++;
        }
    }

    [Fact]
    public void The_owner_streams_values_in_order_to_every_other_client_never_faster_than_the_stream_rate()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        var mine = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        var written = new TransformStream { Position = new Vector3(4, 5, 6) };
        var status = new StatusStream { Status = 1, Clock = 17 };
        mine.Observers.Add(written);
        mine.Observers.Add(status);
        f.PumpUntil(() => b.GetView(1001) != null);
        var copy = b.GetView(1001)!;
        var read = new TransformStream();
        var readStatus = new StatusStream();
        // Attached in the same order as on the owner, because the observers of a view share one
        // run of values and each reads its part in turn.
        copy.Observers.Add(read);
        copy.Observers.Add(readStatus);

        f.PumpUntil(() => readStatus.Reads >= 3);
        Assert.Equal((1, 17), (readStatus.Status, readStatus.Clock));
        // Sampling a second ahead of the network time goes past the interpolation delay and gives
        // the newest position.
        Assert.Equal(new Vector3(4, 5, 6), read.Sample(b.Time + 1).Position);
        // Data flows one way: the owner does not read its own stream back, and the copy does not
        // write.
        Assert.Equal(0, status.Reads);
        Assert.Equal(0, readStatus.Writes);

        // The owner keeps writing and never faster than the rate: a slow machine can only write less. The
        // rate itself is measured by the bench's rooms-clock mode.
        var start = status.Writes;
        var readStart = readStatus.Reads;
        var window = Stopwatch.StartNew();
        f.PumpUntil(() => status.Writes - start >= 5 && readStatus.Reads - readStart >= 5);
        var seconds = window.Elapsed.TotalSeconds;
        // The extra 1 allows for a write falling right at the start of the window: at a rate of
        // 10, half a second permits 6 writes.
        Assert.True(status.Writes - start <= seconds * a.StreamRate + 1, $"{status.Writes - start} writes in {seconds:F3} s");
    }

    [Fact]
    public void The_master_streams_scene_views_and_the_server_drops_writes_from_non_owners()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        // a joined first, so it is the master and streams the scene view.
        var sa = new StatusStream { Status = 2, Clock = 9 };
        a.RegisterSceneView(1).Observers.Add(sa);
        var sb = new StatusStream();
        b.RegisterSceneView(1).Observers.Add(sb);
        b.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        f.PumpUntil(() => sb.Reads >= 1 && a.GetView(2001) != null);
        Assert.Equal((2, 9), (sb.Status, sb.Clock));
        Assert.Equal(0, sa.Reads);

        // b forges updates for the scene view and for a's view alongside its own.
        var ownRead = new StatusStream();
        a.GetView(2001)!.Observers.Add(ownRead);
        var w = new PacketWriter();
        w.Begin(ClientMessage.Stream);
        w.WriteUInt(1_000_000);
        w.WriteDouble(0);
        // View 1 belongs to the master, a, while 2001 is b's own. Both entries travel in one
        // packet, so the server has to drop the first and still pass on the second.
        foreach (var id in new[] { 1, 2001 })
        {
            w.WriteInt(id);
            w.WriteUShort(10);
            ValueCodec.Write(w, 0);
            ValueCodec.Write(w, 99);
        }
        b.SendRaw(w.Span, stream: true);
        // b's own view has no observers on b, so the one read can come from the forged packet
        // alone. It also proves that the packet was processed, without which the unchanged
        // sa.Reads would show nothing.
        f.PumpUntil(() => ownRead.Reads == 1);
        Assert.Equal(99, ownRead.Clock);
        Assert.True(f.Server.Counters.NotOwner >= 1);
        f.PumpFor(0.2);
        Assert.Equal(0, sa.Reads);
    }

    [Fact]
    public void An_update_reads_back_as_written_without_allocating_and_a_wrong_or_short_read_fails_the_rest()
    {
        var w = new PacketWriter();
        var sw = new StateStreamWriter(w);
        sw.Write(new Vector3(1, 2, 3));
        sw.Write(new Quaternion(0, 0.6f, 0, 0.8f));
        sw.Write(7);
        sw.Write(2.5f);
        sw.Write(0.125);
        sw.Write(true);
        sw.Write("lapin");
        var reader = new StateStreamReader();

        reader.Reset(w.Span);
        reader.ReadVector3();
        reader.Reset(w.Span);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var (v, q, i, f, d, b) = (reader.ReadVector3(), reader.ReadQuaternion(), reader.ReadInt(), reader.ReadFloat(), reader.ReadDouble(), reader.ReadBool());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((new Vector3(1, 2, 3), new Quaternion(0, 0.6f, 0, 0.8f), 7, 2.5f, 0.125, true), (v, q, i, f, d, b));
        Assert.Equal("lapin", reader.ReadString());
        Assert.False(reader.Failed);
        Assert.False(reader.HasMore);

        // A value of another type than asked fails the update, and every read after it gives the default.
        reader.Reset(w.Span);
        Assert.Equal(0, reader.ReadInt());
        Assert.True(reader.Failed);
        Assert.Equal(default, reader.ReadQuaternion());

        // Cut inside the position: the read fails rather than giving part of it.
        reader.Reset(w.Span[..6]);
        Assert.Equal(default, reader.ReadVector3());
        Assert.True(reader.Failed);
    }

    [Fact]
    public void Remote_transforms_are_interpolated_between_updates_and_jump_on_teleport()
    {
        var t = new TransformStream { InterpolationDelay = 0.1 };
        var reader = new StateStreamReader();
        // Encodes position then rotation, the order TransformStream reads, and hands them over
        // with the given send time. The view is null, so this read path must not depend on it.
        void Feed(double time, Vector3 p)
        {
            var w = new PacketWriter();
            var sw = new StateStreamWriter(w);
            sw.Write(p);
            sw.Write(Quaternion.Identity);
            reader.Reset(w.Span);
            t.OnStreamRead(reader, null!, new StreamInfo(1, time));
        }

        Feed(1.0, new Vector3(0, 0, 0));
        Feed(1.1, new Vector3(1, 0, 0));
        // Sampling looks 0.1 s back: 1.15 becomes 1.05, halfway between the updates at 1.0 and
        // 1.1, hence 0.5.
        Assert.Equal(0.5f, t.Sample(1.15).Position.X, 3);
        // Past the newest update the position holds at 1 instead of being extrapolated; before the
        // oldest, on the next line, it holds at 0.
        Assert.Equal(1f, t.Sample(5).Position.X, 3);
        Assert.Equal(0f, t.Sample(0.5).Position.X, 3);
        Feed(1.2, new Vector3(50, 0, 0));
        // 1.25 looks back to 1.15, where blending from 1 to 50 would give 25.5. A leap that large
        // counts as a teleport, so the new position applies at once.
        Assert.Equal(50f, t.Sample(1.25).Position.X, 3);
    }

    private sealed class Padding(int bytes) : IStreamObserver
    {
        public int Reads;

        public void OnStreamWrite(StateStreamWriter writer, NetView view) => writer.Write(new string('p', bytes));

        public void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info)
        {
            // Counts a read only if the string arrives at full length, so a truncated update would
            // not pass.
            if (reader.ReadString().Length == bytes)
            {
                Reads++;
            }
        }
    }

    [Fact]
    public void A_frame_of_updates_bigger_than_one_datagram_goes_out_in_several_and_every_view_arrives()
    {
        using var f = new RoomFixture();
        var a = f.Join("a");
        var b = f.Join("b");
        // Five views of 300 bytes each: more than one datagram holds.
        var mine = Enumerable.Range(0, 5).Select(_ => a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity)).ToList();
        mine.ForEach(v => v.Observers.Add(new Padding(300)));
        f.PumpUntil(() => b.Views.Count == 5);
        var read = b.Views.OrderBy(v => v.ViewId).Select(v =>
        {
            var p = new Padding(300);
            v.Observers.Add(p);
            return p;
        }).ToList();
        // Waiting on every view, not on a total, catches a split that keeps sending the first
        // datagram's views and starves the rest.
        f.PumpUntil(() => read.All(p => p.Reads >= 3), what: "every view's updates");
    }
}
