/*
 * Runs a room with two clients while JunkFlood hammers the server's port, then checks that 3000
 * reliable calls arrived complete and in order. It also requires silence on standard output and no
 * warnings in the server log.
 */
using System.Numerics;
using Garenne.Net;
using Garenne.Rooms;
using Microsoft.Extensions.Logging;
using static Garenne.Net.Tests.RoomFixture;

namespace Garenne.Net.Tests.Transport;

public class JunkFloodTests
{
    [Fact]
    public void A_junk_flood_prints_nothing_and_a_good_client_loses_no_reliable_call()
    {
        // Console.Out is shared by the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(TextWriter.Synchronized(captured));
        try
        {
            // Limits are raised so that the burst of calls does not run into rate limiting.
            using var f = new RoomFixture(new RoomServerOptions { MaxMessagesPerSecond = 100_000, MaxBytesPerSecond = 1 << 30 });
            var a = f.Join("a");
            var b = f.Join("b");
            var view = a.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
            f.PumpUntil(() => b.GetView(view.ViewId) != null);
            const int calls = 3000;
            using (var flood = new JunkFlood(f.Server.Port, seed: 22))
            {
                for (var i = 0; i < calls; i++)
                {
                    view.Rpc("Count", RpcTarget.Others, i);
                    if (i % 3 == 0)
                    {
                        f.Pump();
                        Thread.Sleep(1);
                    }
                }
                // Waiting inside the using block keeps the flood running until the last call is
                // delivered.
                f.PumpUntil(() => Rec(b).Calls.Count == calls, seconds: 20);
                Assert.True(flood.Sent > 10_000, $"only {flood.Sent} junk datagrams sent");
            }
            Assert.Equal(Enumerable.Range(0, calls), Rec(b).Calls.Select(c => (int)c.Args[0]));
            Assert.Equal(ClientState.InRoom, a.State);
            Assert.Equal(ClientState.InRoom, b.State);
            Assert.True(f.Server.Counters.Transport.Malformed + f.Server.Counters.Transport.Unauthenticated > 10_000);
            Assert.DoesNotContain(f.ServerLog.Lines, l => l.Level >= LogLevel.Warning);
        }
        finally
        {
            Console.SetOut(stdout);
        }
        // Checked after the fixture is disposed, so output during shutdown counts too.
        Assert.Equal("", captured.ToString());
    }
}
