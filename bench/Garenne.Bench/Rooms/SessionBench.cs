/*
 * Times one remote call sent to all in offline mode, along two paths in one process: a bare
 * RoomClient whose listener only counts, and the game's RoomSession with its typed handler.
 * RunAsync builds a runtime on a throwaway profile directory, joins offline and sets up both
 * receivers, then hands each path's call to Measure. The handler and the listener count what
 * reached them, and those totals are printed last, beside the refused calls, to show whether the
 * timed calls were really delivered.
 */
using System.Diagnostics;
using System.Numerics;
using Garenne.Engine;
using Garenne.Game;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Game.Services;
using Garenne.Net;
using Garenne.Game.HuntRoom;

namespace Garenne.Bench.Rooms;

/// <summary>
/// What the session's checks cost per remote call: the same call to all, run at once offline, through a
/// bare room client and through the session (name, argument types, the sender's right, the typed handler).
/// </summary>
internal static class SessionBench
{
    public static Task<int> RunAsync(string[] args)
    {
        var calls = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1_000_000;
        var dir = Path.Combine(Path.GetTempPath(), "garenne-bench-session-" + Guid.NewGuid().ToString("N"));
        using var runtime = new GameRuntime(new RuntimeOptions { ProfileDirectory = dir, LogToConsole = false, LogToFile = false });
        GameSetup.Install(runtime, new GameConfig());
        var session = runtime.Service<RoomSession>();
        session.Resources.Register(ResourceNames.Rabbit, s => s.CreateObject("lapin"));
        session.GoOffline();
        var join = session.Join(RoomNames.World);
        // The join is driven to its end by stepping frames by hand, each told that a sixtieth of a
        // second has passed.
        while (!join.IsDone)
        {
            runtime.Frame(1f / 60);
        }
        var manager = session.RegisterSceneView(runtime.Scenes.ActiveScene.CreateObject("Manager"), SceneViewIds.HuntManager);
        var rabbit = session.Instantiate(ResourceNames.Rabbit, Vector3.Zero, Quaternion.Identity)!;
        var handled = 0L;
        manager.On(HuntRoomCalls.PlayerWon, (_, _, _) => handled++);

        var bare = new RoomClient(new RoomClientSettings()) { OfflineMode = true };
        var counter = new CountingListener();
        bare.Listener = counter;
        bare.Service();
        bare.JoinOrCreateRoom("banc");
        bare.Service();
        var bareView = bare.RegisterSceneView(SceneViewIds.HuntManager);

        Measure("bare client", calls, () => bare.Rpc(bareView, RoomCalls.PlayerWon, RpcTarget.All, 1001, "Moi"));
        Measure("session, typed", calls, () => HuntRoomCalls.PlayerWon.Send(manager, rabbit.ViewId, "Moi"));
        // Both counts include Measure's 10,000 warm-up calls: with the default million, one
        // delivery per call gives 1010000.
        Console.WriteLine($"handled {handled}, bare {counter.Calls}, refused {session.Counters.RefusedCalls}");
        session.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return Task.FromResult(0);
    }

    private static void Measure(string what, int calls, Action call)
    {
        // Warm-up, so that JIT compilation and first-use allocations stay out of the figures.
        for (var i = 0; i < 10_000; i++)
        {
            call();
        }
        // This counter covers the current thread only, so allocations made on other threads would
        // not show.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < calls; i++)
        {
            call();
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Milliseconds times 1e6 are nanoseconds: 250 ms over 1,000,000 calls prints 250 ns/call.
        Console.WriteLine($"{what,-16} {sw.Elapsed.TotalMilliseconds * 1e6 / calls,7:0} ns/call {bytes / (double)calls,6:0} B/call");
    }

    private sealed class CountingListener : IRoomListener
    {
        public long Calls { get; private set; }

        public void OnRpc(NetView view, string method, object[] args, RpcInfo info) => Calls++;
    }
}
