using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Garenne.Engine;
using Garenne.Engine.Timing;
using Garenne.Game;
using Garenne.Game.Content;
using Garenne.Game.Economy;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Scenes;
using Garenne.Game.Services;
using Garenne.Rooms;

namespace Garenne.Bench.Economy;

/// <summary>
/// The economy's path, headless on fresh profiles: a scripted reward of 20 skin eggs, skin 1 bought and
/// confirmed in the rabbit editor, a calendar card, a paid spin of the wheel, an event-shop item, then a
/// room where a second runtime looks at the rabbit. Then the editor's frame costs: idle, paging, a spin.
/// </summary>
public static class EconomyBench
{
    private const float Dt = 1f / 60f;

    public static Task<int> RunAsync(string[] args)
    {
        var seed = BenchArgs.Int(args, "--seed", 1);
        var root = Directory.CreateTempSubdirectory("garenne-economy-bench-").FullName;
        var failures = new List<string>();
        try
        {
            using var server = new RoomServer(new RoomServerOptions { Port = 0 });
            server.Start();
            using var player = Runtime(root, "player", seed, server.Port, failures);
            using var viewer = Runtime(root, "viewer", seed + 1, server.Port, failures);
            var prefs = player.Profile;

            // The path, in the order a player would take it.
            player.Scenes.LoadScene(SceneNames.RabbitEditor);
            Frames(player, 3);
            var panel = RewardPanel.Build(player.Scenes.Find("Canvas")!.Transform);
            panel.Give(Reward.SkinEggs(20));
            var shop = player.Scenes.FindObjectOfType<SkinShop>()!;
            shop.Show(1);
            if (!shop.Buy()) failures.Add("skin 1 not bought");
            var eggs = prefs.GetInt(ProfileKeys.SkinEggsFound);
            player.Scenes.FindObjectOfType<RabbitEditorConfirm>()!.Confirm();
            Until(player, () => player.Scenes.ActiveScene.Name == SceneNames.Menu, "the menu after the confirm");

            player.Scenes.LoadScene(SceneNames.AdventCalendar);
            Frames(player, 3);
            var calendar = player.Scenes.FindObjectOfType<AdventCalendar>()!;
            var card = calendar.States.ToList().IndexOf(CardState.Openable) + 1;
            if (card == 0 || !calendar.Open(card - 1)) failures.Add("no card opened");
            Frames(player, 2);
            player.Scenes.FindObjectOfType<GiftBox>()?.Open();
            Frames(player, 30);

            // The event world's HUD on a screen of its own; 5 tickets pay a spin and 5 eggs.
            player.Scenes.Register("bench-event", scene => EventHud.Add(Game.Screens.Screen.Build(scene, new Game.Screens.ScreenOptions())));
            player.Scenes.LoadScene("bench-event");
            Frames(player, 2);
            var hud = player.Scenes.FindObjectOfType<EventHud>()!;
            hud.Panel.Give(Reward.Tickets(5));
            hud.Wheel.Open();
            Frames(player, 1);
            if (!hud.Wheel.Spin()) failures.Add("the wheel did not spin");
            var prize = hud.Wheel.Prize;
            Until(player, () => !hud.Wheel.IsSpinning, "the wheel to stop", 40);
            if (!hud.Shop.Buy(1)) failures.Add("the shop sold nothing");

            // A room: the viewer's copy of the player's rabbit.
            player.Scenes.LoadScene(SceneNames.RoomHunt);
            viewer.Scenes.LoadScene(SceneNames.RoomHunt);
            var seen = -1;
            Until([player, viewer], () =>
            {
                seen = viewer.Scenes.FindObjectsOfType<RoomRabbit>().FirstOrDefault(r => r.Nickname == "Banc")?.Skin ?? -1;
                return seen == prefs.GetInt(ProfileKeys.CurrentSkin);
            }, "the viewer to see the rabbit", 60);

            Console.WriteLine($"economy skin {prefs.GetInt(ProfileKeys.CurrentSkin)} seen {seen} eggs {eggs} wheel \"{prize}\" card {card}");
            FrameCosts(root, seed, failures);
            foreach (var f in failures) Console.Error.WriteLine("economy: " + f);
            return Task.FromResult(failures.Count == 0 ? 0 : 1);
        }
        catch (TimeoutException e)
        {
            Console.Error.WriteLine("economy: " + e.Message);
            return Task.FromResult(1);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Update and layout per frame of the editor, idle and paging one skin a frame, and of a spinning wheel beside an idle one.</summary>
    private static void FrameCosts(string root, int seed, List<string> failures)
    {
        using var rt = Runtime(root, "frames", seed, 9, failures);
        rt.Scenes.LoadScene(SceneNames.RabbitEditor);
        Frames(rt, 30);
        var shop = rt.Scenes.FindObjectOfType<SkinShop>()!;
        for (var i = 0; i < SkinCatalog.Count; i++) { shop.Next(); rt.Frame(Dt); }
        var textures = ContentLibrary.For(rt).TextureCount;
        var idle = PerFrame(rt, null);
        var paging = PerFrame(rt, shop.Next);
        var built = ContentLibrary.For(rt).TextureCount - textures;
        Console.WriteLine($"editor frame (update and layout): idle {idle:0.0} µs, paging {paging:0.0} µs ({paging / idle:0.00}×); textures built on second visits {built}");

        rt.Scenes.Register("bench-wheel", scene => EventHud.Add(Game.Screens.Screen.Build(scene, new Game.Screens.ScreenOptions())));
        rt.Scenes.LoadScene("bench-wheel");
        Frames(rt, 30);
        var hud = rt.Scenes.FindObjectOfType<EventHud>()!;
        hud.Wheel.Open();
        Frames(rt, 30);
        var still = PerFrame(rt, null, 600);
        rt.Profile.SetInt(ProfileKeys.Tickets, 3);
        hud.Wheel.Spin();
        var spinning = PerFrame(rt, null, 600);
        Console.WriteLine($"wheel frame: still {still:0.0} µs, spinning {spinning:0.0} µs ({spinning / still:0.00}×); load average {LoadAverage()}");
    }

    private static double PerFrame(GameRuntime rt, Action? each, int frames = 900)
    {
        var best = double.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < frames / 3; i++)
            {
                each?.Invoke();
                rt.Frame(Dt);
            }
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1000 / (frames / 3));
        }
        return best;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static GameRuntime Runtime(string root, string name, int seed, int roomPort, List<string> failures)
    {
        var rt = new GameRuntime(new RuntimeOptions
        {
            ProfileDirectory = Path.Combine(root, name), Seed = seed, LogToConsole = false, LogToFile = false,
            Clock = new ManualClock(new DateTime(2026, 12, 5, 10, 0, 0, DateTimeKind.Utc)),
            HostResolver = (_, _) => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)),
        });
        rt.LogProvider.LineWritten += (level, line) =>
        {
            if (level >= Microsoft.Extensions.Logging.LogLevel.Error) lock (failures) failures.Add(name + ": " + line);
        };
        GameSetup.Install(rt, new GameConfig { WebBaseAddress = "http://127.0.0.1:9", RoomPort = roomPort, Edition = LaunchType.Standard, EventYear = 2026 });
        rt.Service<RunState>().SkinCount = SkinCatalog.Count;
        rt.Profile.SetString(ProfileKeys.Nickname, name == "player" ? "Banc" : "Regard");
        return rt;
    }

    private static void Frames(GameRuntime rt, int n)
    {
        for (var i = 0; i < n; i++) rt.Frame(Dt);
    }

    private static void Until(GameRuntime rt, Func<bool> done, string what, double seconds = 20) => Until([rt], done, what, seconds);

    private static void Until(GameRuntime[] rts, Func<bool> done, string what, double seconds = 20)
    {
        var wall = Stopwatch.StartNew();
        for (var frames = 0; !done(); frames++)
        {
            if (frames > seconds / Dt || wall.Elapsed.TotalSeconds > 60) throw new TimeoutException("not reached: " + what);
            foreach (var rt in rts) rt.Frame(Dt);
            if (rts.Any(r => r.MainThread.PendingExternal > 0)) Thread.Sleep(1);
        }
    }
}
