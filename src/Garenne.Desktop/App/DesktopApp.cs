using System.Diagnostics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Garenne.Engine;
using Garenne.Engine.Raylib;
using Garenne.Game;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Services;

namespace Garenne.Desktop.App;

/// <summary>One run of the game: options, embedded services, the runtime and its loop (window or headless).</summary>
public static class DesktopApp
{
    public static string Version
    {
        get
        {
            var v = typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
            // Build metadata is cut off: "1.4.0+9f3c" gives "1.4.0", while a version without '+'
            // is kept whole.
            var plus = v.IndexOf('+');
            return plus >= 0 ? v[..plus] : v;
        }
    }

    /// <param name="device">The device's language, read before the program pins its formats (none: the thread's).</param>
    public static async Task<int> RunAsync(string[] args, System.Globalization.CultureInfo? device = null)
    {
        device ??= System.Globalization.CultureInfo.CurrentUICulture;
        var deviceLanguage = Engine.Ui.SystemLanguages.FromCulture(device);
        var started = Stopwatch.StartNew();
        var options = CommandLine.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine("Garenne : " + error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine("Garenne " + Version);
            return 0;
        }

        if (!options.Headless && !RaylibHost.CanOpenWindow())
        {
            Console.Error.WriteLine("Garenne : aucun écran disponible (DISPLAY vide) : le jeu tourne sans fenêtre.");
            options.Headless = true;
        }

        using var signal = new ShutdownSignal();
        EmbeddedServices? services = null;
        GameRuntime? built = null;
        Garenne.Game.Navigation.ScreenWalk? walk = null;
        // The game sets itself up on another thread while this one waits for the window system.
        var setup = Task.Run(() =>
        {
            built = new GameRuntime(new RuntimeOptions
            {
                ProfileDirectory = options.EffectiveProfileDirectory,
                Seed = options.Seed,
                DeviceLanguage = deviceLanguage,
                HostResolver = (host, ct) => services!.ResolveAsync(host, ct),
                Clock = options.Clock is { } start ? new StartedClock(start) : null,
            });
            // The services start beside the window; the launch's first requests wait for them.
            services = EmbeddedServices.Begin(options, built.LogProvider);
            var config = new GameConfig
            {
                AppVersion = Version,
                WebBaseAddress = options.Server ?? services.WebAddress!,
                RoomHost = options.Rooms?[0].Host ?? "127.0.0.1",
                RoomPort = options.Rooms?[0].Port ?? services.RoomPort ?? 5056,
                RoomEndpoints = options.Rooms ?? [],
                Edition = options.Edition,
                Bot = options.Bot,
                EventYear = options.EventYear,
                ContestNow = options.ContestNow,
                Lan = options.Lan,
            };
            built.Log.Info($"Garenne {Version} : service web {config.WebBaseAddress}, salons {config.RoomHost}:{config.RoomPort}, profil {options.EffectiveProfileDirectory}");
            built.SetService<Garenne.Game.Friends.ILanRoomHost>(services);
            GameSetup.Start(built, config, options.FirstScene ?? SceneNames.Loading);
            if (built.TryService<Garenne.Game.Texts.LanguageSetting>() is { } language) built.Log.Info(DeviceCulture.StartLine(device, language.GetCurrentLanguage()));
            if (options.SettingsProblem is { } problem)
            {
                built.Log.Warning($"Réglages ignorés ({options.SettingsFile}) : {problem}");
                Garenne.Game.Navigation.NoticeBanner.Show(built, Garenne.Game.Texts.NavigationTexts.SettingsIgnored, Garenne.Game.Navigation.NoticeBanner.DefaultSeconds,
                    options.SettingsFile, problem);
            }
            // Built here, beside the window's opening, rather than in the first frame.
            built.Scenes.LoadPendingBeforeFirstFrame();
            if (options.WalkScreens) walk = built.Scenes.ActiveScene.CreateObject("Marche").AddComponent(new Garenne.Game.Navigation.ScreenWalk { QuitWhenDone = true });
        });
        ExceptionDispatchInfo? windowFailure = null;
        try
        {
            // The window belongs to this thread: the loop runs here too.
            if (!options.Headless) RaylibHost.OpenWindowEarly(WindowLoop.HostOptions(options), vsync: true);
        }
        catch (InvalidOperationException failure)
        {
            windowFailure = ExceptionDispatchInfo.Capture(failure);
        }
        setup.GetAwaiter().GetResult();
        using var runtime = built!;
        var embedded = services!;
        var log = runtime.Log;
        // Always there: --bots makes its bots at once, and bots fill a lone player's room from it.
        using var crowd = Bots(options, runtime, embedded);
        runtime.SetService(crowd);
        int code;
        try
        {
            // Raised once the services can be stopped on the way out.
            windowFailure?.Throw();
            var exit = new ExitWatch(runtime, options, signal, embedded);
            code = options.Headless ? HeadlessLoop.Run(runtime, options, exit, started, crowd) : WindowLoop.Run(runtime, options, exit, started, crowd);
            if (signal.Received is { } received) log.Info($"Signal {received} : fin du jeu");
            // Before the embedded web service stops: the progress of the last minutes goes up first.
            runtime.TryService<Garenne.Game.Online.CloudSave>()?.FlushBeforeQuit();
        }
        finally
        {
            await embedded.DisposeAsync();
        }
        if (walk != null)
        {
            Console.WriteLine(walk.Summary);
            if (code == 0 && !walk.Passed) code = 1;
        }
        if (embedded.Failure is { } e)
        {
            log.Error("Impossible de démarrer les services intégrés : " + e.Message);
            Console.Error.WriteLine("Garenne : impossible de démarrer les services intégrés : " + e.Message);
            return 1;
        }
        return code;
    }

    /// <summary>Bots play in the room scene the run opens on; from any other scene, in the egg hunt.</summary>
    private static string BotScene(string? first) =>
        first != null && (first == SceneNames.RoomHunt || first.StartsWith("event-", StringComparison.Ordinal)) ? first : SceneNames.RoomHunt;

    /// <summary>The bot players of --bots and those that fill rooms: each its own profile under the data folder, the host's services.</summary>
    private static BotCrowd Bots(DesktopOptions options, GameRuntime host, EmbeddedServices services)
    {
        var config = host.Service<GameConfig>();
        return new BotCrowd(options.Bots, i => new RuntimeOptions
        {
            ProfileDirectory = Path.Combine(options.DataDirectory, "bots", "bot" + i),
            Seed = (options.Seed ?? 0) + 1000 + i,
            LogToConsole = false,
            LogToFile = false,
            HostResolver = (name, ct) => services.ResolveAsync(name, ct),
        }, _ => config.ForBot(), host, scene: BotScene(options.FirstScene));
    }
}
