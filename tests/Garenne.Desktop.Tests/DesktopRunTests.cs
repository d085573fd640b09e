/*
 * Runs the desktop game from its command line to its exit code, in this process through
 * DesktopApp.RunAsync or, for the window test, as the real build in a child process. Tests that
 * need a data folder use a temporary one and read back the profile, log, frame times or screenshot
 * that the run left there. Those that check the error output swap Console.Error during the run.
 */
using System.Diagnostics;
using Garenne.Desktop.App;
using Garenne.Engine.Web;
using Garenne.Game.Names;
using Garenne.Testing;

namespace Garenne.Desktop.Tests;

public sealed class DesktopRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets its own folder name and a run finds
    /// no profile unless the same test made one before.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-desktop-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The cases cover an unknown option, a missing value, and values of the wrong form or out of
    /// range, such as 41 or -1 bots, or port 70000 where ports end at 65535. Code 2 sets a refused
    /// command line apart from services that cannot start, which give 1.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--edition", "deluxe")]
    [InlineData("--server", "not a url")]
    [InlineData("--rooms", "host-without-port")]
    [InlineData("--exit-after")]
    [InlineData("--bots", "many")]
    [InlineData("--bots", "41")]
    [InlineData("--bots", "-1")]
    [InlineData("--lan-host", "menu")]
    [InlineData("--lan-listen", "tout")]
    [InlineData("--lan-port", "70000")]
    [InlineData("--lan-discovery", "255.255.255.255")]
    [InlineData("--lan-discovery", "nom:5057")]
    public async Task Bad_options_print_the_list_and_exit_with_code_2(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, await DesktopApp.RunAsync(args));
        }
        finally
        {
            // Console.Error belongs to the whole process, so it is put back even when the run
            // throws or the assertion fails.
            Console.SetError(old);
        }
        Assert.Contains("--profile DIR", err.ToString());
        // The message has to open with the game's own prefix, so nothing else may reach the error
        // output before it.
        Assert.StartsWith("Garenne : ", err.ToString());
    }

    [Fact]
    public async Task A_headless_run_hosts_the_services_and_goes_through_the_launch_twice()
    {
        // Both runs share the folder: the first starts with no profile and must reach the rabbit
        // editor, the second finds the profile left by the first and must reach the menu.
        string[] Args(string scene) => ["--headless", "--fast", "--data", _dir, "--exit-on-scene", scene, "--seed", "3"];
        // Bounded: a launch whose first requests fail while the embedded service starts would never get there.
        Assert.Equal(0, await DesktopApp.RunAsync(Args(SceneNames.RabbitEditor)).WaitAsync(TimeSpan.FromSeconds(90)));
        var profile = File.ReadAllText(Path.Combine(_dir, "profile", "profile.json"));
        Assert.Contains("\"pseudo\": \"Lapin", profile);
        Assert.True(File.Exists(Path.Combine(_dir, "profile", "logs", "garenne.log")));
        Assert.Equal(0, await DesktopApp.RunAsync(Args(SceneNames.Menu)).WaitAsync(TimeSpan.FromSeconds(90)));
        var log = File.ReadAllText(Path.Combine(_dir, "profile", "logs", "garenne.log"));
        Assert.Contains("Loading scene \"menu\"", log);
        // The embedded services write into the same log.
        Assert.Empty(LogWatch.ErrorLines(log));
    }

    [Fact]
    public async Task A_headless_run_with_bots_plays_the_online_hunt_to_a_winner_that_every_client_logs()
    {
        // The only end asked for is a winner, so a hunt that never names one shows up as a timeout
        // after 120 seconds.
        string[] args = ["--headless", "--fast", "--data", _dir, "--scene", SceneNames.RoomHunt, "--bot", "--bots", "2", "--exit-on-winner", "--seed", "5"];
        Assert.Equal(0, await DesktopApp.RunAsync(args).WaitAsync(TimeSpan.FromSeconds(120)));
        var log = File.ReadAllText(Path.Combine(_dir, "profile", "logs", "garenne.log"));
        var winners = log.Split('\n').Where(l => l.Contains("winner \"", StringComparison.Ordinal)).ToList();
        // The window's client and the two bots', each once, all on the same winner.
        Assert.Equal(3, winners.Count);
        // Keeps each line from its last "winner" on. What stands before it may differ from client
        // to client, and would make equal winners look distinct.
        Assert.Single(winners.Select(l => l[l.LastIndexOf("winner \"", StringComparison.Ordinal)..].Trim()).Distinct());
        Assert.Empty(LogWatch.ErrorLines(log));
    }

    [Fact]
    public async Task Embedded_services_that_cannot_start_end_the_run_with_code_1()
    {
        // The web service's data folder cannot be made where a file stands.
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "server"), "not a folder");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        // Declared outside the try so that the assertions run once Console.Error is restored.
        int code;
        try
        {
            code = await DesktopApp.RunAsync(["--headless", "--fast", "--data", _dir, "--exit-after", "600"]).WaitAsync(TimeSpan.FromSeconds(60));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Equal(1, code);
        Assert.Contains("Garenne : impossible de démarrer les services intégrés", err.ToString());
    }

    [WindowFact]
    public void The_real_build_opens_its_window_reaches_the_rabbit_editor_and_writes_a_screenshot()
    {
        var shot = Path.Combine(_dir, "lapinshop.png");
        var exe = Path.Combine(AppContext.BaseDirectory, "Garenne.dll");
        var frames = Path.Combine(_dir, "frames.tsv");
        // A child process, so that a crash in the window library ends the game and not the test
        // run.
        var psi = new ProcessStartInfo("dotnet", ["exec", exe, "--data", _dir, "--exit-on-scene", SceneNames.RabbitEditor, "--screenshot", shot, "--frame-log", frames])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // Xvfb now and then refuses a connection, and Raylib then takes the process down: start again.
        (int Code, string Output, string Errors) run = default;
        // Only a refused display connection leads to another attempt. Success or any other failure
        // leaves the loop at once, and after a third refusal run still holds that last result for
        // the assertions below.
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            using var p = Process.Start(psi)!;
            // Both streams are read while the game runs: a full pipe would block its writes, and
            // the wait below would then use up its 90 seconds.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not exit");
            run = (p.ExitCode, output.Result, errors.Result);
            if (run.Code == 0 || !(run.Output + run.Errors).Contains("Failed to open display", StringComparison.Ordinal)) break;
        }
        Assert.True(run.Code == 0, $"exit code {run.Code}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Loading scene \"" + SceneNames.RabbitEditor + "\"", run.Output);
        Assert.Empty(LogWatch.ErrorLines(run.Output + "\n" + run.Errors));

        var picture = PictureDecoder.Decode(shot, File.ReadAllBytes(shot));
        Assert.True(picture.Width >= 640 && picture.Height >= 360, $"{picture.Width}x{picture.Height}");
        // Not blank: a drawn screen has gradients, text and shapes, so many distinct colours.
        var colours = picture.Pixels.Distinct().Count();
        // A plain fill would give one colour and a few flat shapes only a handful, so more than
        // 200 shows that a detailed screen was drawn.
        Assert.True(colours > 200, $"only {colours} colours");

        // The window's frames are logged with every stage, drawing included.
        var logged = File.ReadAllLines(frames)[1..].Select(l => l.Split('\t').Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
        // The header line was skipped above, so this counts frames alone.
        Assert.True(logged.Count > 60, $"{logged.Count} frames logged");
        Assert.All(logged, f => Assert.Equal(FrameLog.Header.Split('\t').Length, f.Length));
        // Columns 4, 5 and 6 are scene_ms, ui_ms and present_ms. One frame with all three above
        // zero is enough.
        Assert.Contains(logged, f => f[4] > 0 && f[5] > 0 && f[6] > 0);
    }

    public void Dispose()
    {
        // The bad option cases never create the folder. The exception for a missing directory is
        // an IOException, so it is swallowed here, as is one for a file still in use.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
