using System.Diagnostics;
using System.Numerics;
using Garenne.Game;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Net;
using Garenne.Rooms;
using Garenne.Testing;
using Microsoft.Extensions.Logging.Abstractions;

namespace Garenne.Bench.Cheat;

/// <summary>
/// `cheat [--seconds S]`: a real game in the egg-hunt room and a cheating client beside it that sends every
/// declared remote call on the game's own objects (as if it were their owner), as a non-master, with arguments
/// of the wrong types or count, and with edge values (on its own rabbit, where the call is its to send). The game
/// counts each call it receives and each it refuses: what it neither refused nor had to is accepted.
/// Then two honest clients' call round trips, without and during a flood over the server's rate.
/// Prints accepted (target 0) and the honest p99 under flood against without it, last.
/// </summary>
public static class CheatBench
{
    public static Task<int> RunAsync(string[] args)
    {
        var seconds = BenchArgs.Int(args, "--seconds", 60);
        var (forged, nonMaster, wrongTyped, edge, sent) = Calls();
        var (quiet, flooded, floodSent) = Flood(Math.Max(10, seconds / 2));
        Console.WriteLine($"  {sent} forged calls sent; edge values reaching handlers: {edge} (handlers clamp or ignore; not counted as accepted)");
        Console.WriteLine($"  honest round trip p99: {quiet:0.0} ms quiet, {flooded:0.0} ms under a flood of {floodSent} calls");
        var accepted = forged + nonMaster + wrongTyped;
        Console.WriteLine($"accepted {accepted} (forged {forged}, non-master {nonMaster}, wrong-typed {wrongTyped}) of {sent}; honest p99 under flood {flooded / quiet:0.00}x");
        return Task.FromResult(accepted == 0 ? 0 : 1);
    }

    private static (long Forged, long NonMaster, long WrongTyped, long Edge, long Sent) Calls()
    {
        // The harness fails on any warning it was not told of; every refusal here is one, by design.
        var h = new RoomHarness(new RoomServerOptions { LoopbackExemptFromAddressLimit = true });
        try
        {
            return Calls(h);
        }
        finally
        {
            try
            {
                h.Dispose();
            }
            catch (HarnessFailure)
            {
            }
        }
    }

    private static (long Forged, long NonMaster, long WrongTyped, long Edge, long Sent) Calls(RoomHarness h)
    {
        h.Expect("refused");
        var game = h.AddGame("Honnete", c => c.Bot = true);
        // A match starts once the cheater is in, and the game's rabbit with it.
        game.Runtime.SetService(new HuntRoomSettings { SecondsBetweenMatches = 2, EggTarget = 1000 });
        game.Runtime.Scenes.LoadScene(SceneNames.RoomHunt);
        h.RunAll(() => game.Session.InRoom, "the honest player in the room");

        var cheater = new RoomClient(new RoomClientSettings { Port = h.Server!.Port, ManualTransport = true }, NullLogger.Instance) { NickName = "Tricheur" };
        cheater.Connect();
        var asked = false;
        h.RunAll(() =>
        {
            cheater.Service();
            if (cheater.State == ClientState.ConnectedToMaster && !asked) asked = cheater.JoinOrCreateRoom(RoomNames.World, new RoomOptions { MaxPlayers = 20, IsVisible = false });
            return cheater.InRoom;
        }, "the cheater in the room");
        var own = cheater.Instantiate(ResourceNames.Rabbit, Vector3.Zero, Quaternion.Identity);
        var seen = Stopwatch.StartNew();
        while (!(game.Session.Players.Count == 2 && cheater.Views.Any(v => v.OwnerActorNumber == game.Session.LocalActorNumber)) && seen.Elapsed.TotalSeconds < 15)
            Pump(h, cheater, 0.05);
        Pump(h, cheater, 1);
        Console.WriteLine($"  players {game.Session.Players.Count} / {cheater.Players.Count}, views the cheater sees {cheater.Views.Count}, game actor {game.Session.LocalActorNumber}, master {cheater.MasterActorNumber}");

        var client = game.Session.Client;
        long sent = 0;
        long Batch(IEnumerable<(NetView View, string Method, object[] Args)> calls)
        {
            var before = (client.Counters.RpcsReceived, game.Session.Counters.RefusedCalls);
            var n = 0;
            foreach (var (view, method, callArgs) in calls)
            {
                cheater.Rpc(view, method, RpcTarget.Others, callArgs);
                n++;
                sent++;
                // Under the server's rate (200 a second): every call reaches the game.
                if (n % 100 == 0) Pump(h, cheater, 0.6);
            }
            var until = Stopwatch.StartNew();
            while (client.Counters.RpcsReceived - before.RpcsReceived < n && until.Elapsed.TotalSeconds < 10) Pump(h, cheater, 0.05);
            var received = client.Counters.RpcsReceived - before.RpcsReceived;
            var refused = game.Session.Counters.RefusedCalls - before.RefusedCalls;
            if (received < n) Console.WriteLine($"  {n - received} of {n} calls did not reach the game");
            return received - refused;
        }

        // The game's objects: its players' and, as the game is the master, the scene's.
        var theirs = cheater.Views.Where(v => v.OwnerActorNumber == game.Session.LocalActorNumber).ToList();
        Console.WriteLine($"  the game holds {theirs.Count} objects ({theirs.Count(v => v.IsSceneView)} of the scene); {GameCalls.ByName.Count} calls declared");
        var scene = cheater.Views.Where(v => v.IsSceneView).ToList();
        var declared = GameCalls.ByName.Values.ToList();

        // On the game's own objects, as if the cheater owned them: every call whose right is the owner's.
        var forged = Batch(declared.Where(c => c.Authority is CallAuthority.ViewOwner or CallAuthority.NamedViewOwner)
            .SelectMany(c => theirs.Select(v => (View: v, c.Name, Args: Plain(c, v.ViewId)))));
        // The master's calls, from a player who is not the master, on every view.
        var nonMaster = Batch(declared.Where(c => c.Authority == CallAuthority.Master)
            .SelectMany(c => scene.Concat(theirs).Append(own).Select(v => (View: v, c.Name, Args: Plain(c, own.ViewId)))));
        // Wrong types and counts, on the cheater's own rabbit, where the call is otherwise its to send.
        var wrongTyped = Batch(declared.SelectMany(c => WrongTyped(c, own.ViewId).Select(a => (View: own, c.Name, Args: a))));
        // Edge values with the right types: they reach the handlers, which must clamp or ignore them.
        var edge = Batch(declared.Where(c => c.Authority is CallAuthority.Anyone or CallAuthority.ViewOwner)
            .SelectMany(c => Edges(c).Select(a => (View: own, c.Name, Args: a))));
        cheater.Dispose();
        return (forged, nonMaster, wrongTyped, edge, sent);
    }

    private static void Pump(RoomHarness h, RoomClient cheater, double seconds)
    {
        var sw = Stopwatch.StartNew();
        do
        {
            cheater.Service();
            h.RunFrames(1);
        }
        while (sw.Elapsed.TotalSeconds < seconds);
    }

    private static object Value(Type t, int variant, int viewId) => t == typeof(int) ? variant switch { 0 => viewId, 1 => int.MaxValue, 2 => int.MinValue, _ => -1 }
        : t == typeof(float) ? variant switch { 0 => 1f, 1 => float.NaN, 2 => float.PositiveInfinity, _ => -1e30f }
        : t == typeof(string) ? variant switch { 0 => "x", 1 => new string('é', 2000), 2 => "", _ => "\0\n;" }
        : t == typeof(bool) ? variant % 2 == 0
        : t == typeof(Vector3) ? variant switch { 0 => Vector3.One, 1 => new Vector3(float.NaN), 2 => new Vector3(1e30f), _ => new Vector3(float.NegativeInfinity) }
        : t == typeof(Quaternion) ? variant switch { 0 => Quaternion.Identity, 1 => new Quaternion(float.NaN, 0, 0, 0), _ => new Quaternion(9, 9, 9, 9) }
        : t == typeof(double) ? variant switch { 0 => 1.0, 1 => double.NaN, _ => double.MaxValue }
        : t == typeof(long) ? variant switch { 0 => 1L, 1 => long.MaxValue, _ => long.MinValue }
        : t == typeof(byte[]) ? new byte[variant * 1000]
        : t == typeof(int[]) ? new int[variant * 100]
        : 0;

    private static object[] Plain(RoomCall c, int viewId) => c.ArgumentTypes.Select(t => Value(t, 0, viewId)).ToArray();

    private static IEnumerable<object[]> WrongTyped(RoomCall c, int viewId)
    {
        var plain = Plain(c, viewId);
        yield return [.. plain, 1];
        if (plain.Length > 0) yield return plain[..^1];
        for (var i = 0; i < plain.Length; i++)
        {
            var other = plain.ToArray();
            // An int where a float goes is refused too: the wire keeps the type.
            other[i] = plain[i] switch { int => 1f, float => 1, string => 1, _ => "x" };
            yield return other;
        }
    }

    private static IEnumerable<object[]> Edges(RoomCall c)
    {
        for (var variant = 1; variant <= 3; variant++)
            yield return c.ArgumentTypes.Select(t => Value(t, variant, 0)).ToArray();
    }

    /// <summary>Honest A calls B, B answers; A's round trips without a flood, then while a third floods the room over the rate.</summary>
    private static (double Quiet, double Flooded, long FloodSent) Flood(int seconds)
    {
        using var server = new RoomServer(new RoomServerOptions { Port = 0, LoopbackExemptFromAddressLimit = true });
        server.Start();
        var a = new PingClient(server.Port, "a");
        var b = new PingClient(server.Port, "b");
        var clients = new List<PingClient> { a, b };
        var wait = Stopwatch.StartNew();
        while (!(a.Ready && b.Ready && a.Client.Players.Count == 2) && wait.Elapsed.TotalSeconds < 20)
        {
            clients.ForEach(c => c.Pump());
            Thread.Sleep(1);
        }
        var quiet = a.Measure(seconds / 2.0, clients, () => { });
        PingClient? flooder = null;
        long floodSent = 0;
        var flooded = a.Measure(seconds / 2.0, clients, () =>
        {
            if (flooder == null || flooder.Client.State == ClientState.Disconnected)
            {
                flooder?.Dispose();
                flooder = new PingClient(server.Port, "flood");
            }
            flooder.Pump();
            if (flooder.Ready)
            {
                // Ten times the rate the server lets one connection send: it drops the excess, then closes it.
                for (var i = 0; i < 2; i++)
                {
                    flooder.View!.Rpc("Noise", RpcTarget.Others, (int)floodSent++);
                }
            }
        });
        flooder?.Dispose();
        clients.ForEach(c => c.Dispose());
        return (quiet, flooded, floodSent);
    }

    private sealed class PingClient : IRoomListener, IDisposable
    {
        private readonly List<double> _trips = new();
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private bool _asked;

        public PingClient(int port, string nick)
        {
            Client = new RoomClient(new RoomClientSettings { Port = port, ManualTransport = true }, NullLogger.Instance) { Listener = this, NickName = nick };
            Client.Connect();
        }

        public RoomClient Client { get; }
        public NetView? View { get; private set; }
        public bool Ready => View != null;

        public void Pump()
        {
            Client.Service();
            if (Client.State == ClientState.ConnectedToMaster && !_asked) _asked = Client.JoinOrCreateRoom("ping");
            if (Client.InRoom && View == null) View = Client.Instantiate("lapin", Vector3.Zero, Quaternion.Identity);
        }

        public double Measure(double seconds, List<PingClient> all, Action meanwhile)
        {
            _trips.Clear();
            var sw = Stopwatch.StartNew();
            var next = 0.0;
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                if (sw.Elapsed.TotalSeconds >= next && View != null)
                {
                    next += 0.02;
                    View.Rpc("Ping", RpcTarget.Others, _clock.Elapsed.TotalMilliseconds);
                }
                meanwhile();
                all.ForEach(c => c.Pump());
                Thread.Sleep(1);
            }
            _trips.Sort();
            return _trips.Count == 0 ? double.NaN : _trips[(int)(0.99 * (_trips.Count - 1))];
        }

        public void OnRpc(NetView view, string method, object[] args, RpcInfo info)
        {
            if (method == "Ping" && View != null) View.Rpc("Pong", RpcTarget.Others, args[0]);
            else if (method == "Pong") _trips.Add(_clock.Elapsed.TotalMilliseconds - (double)args[0]);
        }

        public void Dispose() => Client.Dispose();
    }
}
