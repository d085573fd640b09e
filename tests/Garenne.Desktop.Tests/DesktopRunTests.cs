using System.Diagnostics;
using Garenne.Desktop.App;
using Garenne.Engine.Web;
using Garenne.Game.Names;
using Garenne.Testing;

namespace Garenne.Desktop.Tests;

public sealed class DesktopRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-desktop-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--edition", "deluxe")]
    [InlineData("--server", "not a url")]
    [InlineData("--rooms", "host-without-port")]
    [InlineData("--exit-after")]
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
            Console.SetError(old);
        }
        Assert.Contains("--profile DIR", err.ToString());
        Assert.StartsWith("Garenne : ", err.ToString());
    }

    [Fact]
    public async Task A_headless_run_hosts_the_services_and_goes_through_the_launch_twice()
    {
        string[] Args(string scene) => ["--headless", "--fast", "--data", _dir, "--exit-on-scene", scene, "--seed", "3"];
        Assert.Equal(0, await DesktopApp.RunAsync(Args(SceneNames.RabbitEditor)));
        var profile = File.ReadAllText(Path.Combine(_dir, "profile", "profile.json"));
        Assert.Contains("\"pseudo\": \"Lapin", profile);
        Assert.True(File.Exists(Path.Combine(_dir, "profile", "logs", "garenne.log")));
        Assert.Equal(0, await DesktopApp.RunAsync(Args(SceneNames.Menu)));
        var log = File.ReadAllText(Path.Combine(_dir, "profile", "logs", "garenne.log"));
        Assert.Contains("Loading scene \"menu\"", log);
        // The embedded services write into the same log.
        Assert.Empty(LogWatch.ErrorLines(log));
    }

    [WindowFact]
    public void The_real_build_opens_its_window_reaches_the_rabbit_editor_and_writes_a_screenshot()
    {
        var shot = Path.Combine(_dir, "lapinshop.png");
        var exe = Path.Combine(AppContext.BaseDirectory, "Garenne.dll");
        var psi = new ProcessStartInfo("dotnet", ["exec", exe, "--data", _dir, "--exit-on-scene", SceneNames.RabbitEditor, "--screenshot", shot])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not exit");
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{output.Result}\n{errors.Result}");
        Assert.Contains("Loading scene \"lapinshop\"", output.Result);
        Assert.Empty(LogWatch.ErrorLines(output.Result + "\n" + errors.Result));

        var picture = PictureDecoder.Decode(shot, File.ReadAllBytes(shot));
        Assert.True(picture.Width >= 640 && picture.Height >= 360, $"{picture.Width}x{picture.Height}");
        // Not blank: a drawn screen has gradients, text and shapes, so many distinct colours.
        var colours = picture.Pixels.Distinct().Count();
        Assert.True(colours > 200, $"only {colours} colours");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
