/*
 * Measures what a frame costs in the contest scene and in a solo hunt with as many companions, and
 * prints the ratio. RunAsync starts a web service in a temporary folder, signs up eleven accounts
 * with scores, then builds one runtime for each scene and warms both up. Measure runs each in turn
 * as fast as it can, and the best round of each is compared. Until the scenes are ready, Pump
 * drives frames so that web replies are handled.
 */
using System.Diagnostics;
using System.Globalization;
using Garenne.Engine;
using Garenne.Engine.Timing;
using Garenne.Game;
using Garenne.Game.Competitions;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Services;
using Garenne.Web;

namespace Garenne.Bench.Contest;

/// <summary>
/// A "concours" frame with ten rabbits standing for other participants beside a solo hunt's frame with ten
/// wandering rabbits, in the same run, headless, the bot playing in both. The participants are real
/// accounts on the real web service on loopback. Options: --seconds S (wall time measured each), --rounds N.
/// </summary>
public static class ContestBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = BenchArgs.Int(args, "--seconds", 5);
        var rounds = BenchArgs.Int(args, "--rounds", 3);
        var root = Path.Combine(Path.GetTempPath(), "garenne-contest-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var web = await WebServiceHost.StartAsync(new WebServiceOptions
            {
                DataDirectory = Path.Combine(root, "web"), RollingCompetition = true,
                AllowWeakPasswordHashing = true, PasswordHashMemoryKiB = 256, PasswordHashIterations = 1,
            });
            var address = web.BaseAddress.ToString().TrimEnd('/');
            // Account 0 is the player whose profile folder the contest runtime opens again below;
            // accounts 1 to 10 are the ten others on the board, with scores 21 to 30. Each is
            // finished and its runtime disposed before the next begins, so p0 is free by then.
            for (var i = 0; i < 11; i++) Participant(address, Path.Combine(root, "p" + i), "Lapin" + i.ToString("00", CultureInfo.InvariantCulture), 20 + i);

            using var contest = Runtime(address, Path.Combine(root, "p0"));
            // A million seconds of game time keeps the contest from ending while it is measured.
            contest.SetService(new ContestSettings { ForceLaunch = true, GameSeconds = 1_000_000 });
            contest.Service<AccountSession>().FetchAccount();
            Pump(contest, () => contest.Service<CloudSave>().Player.IsSetup);
            contest.Scenes.LoadScene(SceneNames.Contest);
            var board = default(ContestLeaderboard);
            // The board is kept once found. Waiting for a running contest with at least one rabbit
            // keeps loading and the web request out of the measured frames.
            Pump(contest, () => (board ??= contest.Scenes.FindObjectOfType<ContestLeaderboard>()) != null
                && contest.Scenes.FindObjectOfType<ContestManager>() is { IsPlaying: true } && board!.Rabbits.Count > 0);
            // Five seconds of game time at 60 frames a second, so that start-up work is not
            // measured; the solo hunt gets the same.
            for (var i = 0; i < 300; i++) contest.Frame(1f / 60);

            using var solo = Runtime(address, Path.Combine(root, "solo"));
            // The contest's map, so that the maps' costs do not differ.
            solo.SetService(new SoloSceneSettings { Companions = 10, Map = 0 });
            solo.Scenes.LoadScene(SceneNames.SoloHunt);
            for (var i = 0; i < 300; i++) solo.Frame(1f / 60);
            var hunt = solo.Scenes.FindObjectOfType<SoloHunt>()!;

            Console.WriteLine($"contest: {board!.Rabbits.Count} rabbits of other participants, {contest.Scenes.FindObjectsOfType<EggPickup>().Count()} eggs; " +
                $"solo: {solo.Scenes.FindObjectsOfType<WanderingRabbit>().Count()} wandering rabbits, bot playing in both");
            // Taken in turns so that a change of the machine's load falls on both.
            var contestMs = new List<double>();
            var soloMs = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                contestMs.Add(Measure(contest, seconds, null));
                soloMs.Add(Measure(solo, seconds, hunt));
            }
            // Other work on the machine can only add time to a frame, so the lowest mean is the
            // least disturbed one. This needs at least one round, as Min throws on an empty list.
            var c = contestMs.Min();
            var s = soloMs.Min();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "best of {0} rounds of {1} s: contest {2:F3} ms a frame, solo {3:F3} ms a frame, ratio {4:F2}",
                rounds, seconds, c, s, c / s));
            // This path exists on Linux only.
            Console.WriteLine("load average: " + File.ReadAllText("/proc/loadavg").Trim());
            return 0;
        }
        finally
        {
            // The runtimes and the web service are declared inside the try, so they are disposed
            // before their folder is deleted. A folder that cannot be removed does not hide the
            // result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Both measured scenes and the participants share this set-up: same seed, no logs and a manual
    /// clock, so that only the profile folder differs.
    /// </summary>
    private static GameRuntime Runtime(string address, string profile)
    {
        var runtime = new GameRuntime(new RuntimeOptions
        {
            ProfileDirectory = profile, Seed = 7, LogToConsole = false, LogToFile = false,
            Clock = new ManualClock(DateTime.UtcNow),
        });
        GameSetup.Install(runtime, new GameConfig { WebBaseAddress = address, Bot = true });
        runtime.Service<RunState>().SkinCount = 15;
        return runtime;
    }

    /// <summary>An account with a look and a best score.</summary>
    private static void Participant(string address, string profile, string name, int score)
    {
        using var runtime = Runtime(address, profile);
        var prefs = runtime.Profile;
        prefs.SetString(ProfileKeys.Nickname, name);
        // Red varies with the score, from 0.5 to 0.9: a score of 23 gives 23 % 5 = 3, then 0.5 +
        // 0.3 = 0.8.
        prefs.SetFloat(ProfileKeys.FurRed, 0.5f + score % 5 / 10f);
        prefs.SetFloat(ProfileKeys.FurGreen, 0.7f);
        prefs.SetFloat(ProfileKeys.FurBlue, 0.9f);
        var answered = false;
        runtime.Service<AccountSession>().Authenticate(AccountRequest.SignUp, name, "banc-d-essai", _ => answered = true);
        var cloud = runtime.Service<CloudSave>();
        // The sign-up's answer is not enough: the score below needs the player's id, so this also
        // waits until the cloud record is set up and idle.
        Pump(runtime, () => answered && cloud.Player.IsSetup && !cloud.IsBusy);
        var posted = new ScoreRequests(runtime).Insert(cloud.Player.Id, score);
        Pump(runtime, () => posted.IsDone);
        if (posted.Text != "OK") throw new InvalidOperationException("score refused: " + posted.Text);
    }

    /// <summary>
    /// Runs frames until the condition holds, as replies are taken up by the runtime's own frames.
    /// It sleeps only while outside work is pending, to leave the web service time to answer, and
    /// gives up after 30 seconds of real time.
    /// </summary>
    private static void Pump(GameRuntime runtime, Func<bool> until)
    {
        var end = Stopwatch.StartNew();
        while (!until())
        {
            if (end.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the web service did not answer");
            runtime.Frame(1 / 60f);
            if (runtime.MainThread.PendingExternal > 0) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Gives the mean in milliseconds: real time spent divided by frames run, with no pause between
    /// them. The seconds must be above zero, or no frame runs and there is nothing to divide by. A
    /// null hunt means that there is nothing to relaunch.
    /// </summary>
    private static double Measure(GameRuntime runtime, int seconds, SoloHunt? hunt)
    {
        var frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            runtime.Frame(1f / 60);
            frames++;
            // A finished solo hunt starts over, so both keep a field of pickups.
            if (hunt?.EndPanel is { ActiveSelf: true }) hunt.Launch();
        }
        return clock.Elapsed.TotalMilliseconds / frames;
    }
}
