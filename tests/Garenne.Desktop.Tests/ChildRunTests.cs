using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Garenne.Game.Names;

namespace Garenne.Desktop.Tests;

/// <summary>The built game run as a child process, the way a player's system or a service manager runs it.</summary>
public sealed class ChildRunTests : IDisposable
{
    private const int Sigint = 2, Sigterm = 15;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-child-" + Guid.NewGuid().ToString("N"));

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(Sigterm)]
    [InlineData(Sigint)]
    public async Task A_signal_ends_the_game_as_quitting_does(int signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var run = ChildGame.Start(_dir, "--headless", "--exit-after", "600", "--seed", "5");
        // The launch writes the new profile, then opens the rabbit editor.
        await run.WaitForLine("Loading scene \"" + SceneNames.RabbitEditor + "\"", TimeSpan.FromSeconds(60));
        Assert.Equal(0, Kill(run.Process.Id, signal));
        var (code, output, errors) = await run.Finish(TimeSpan.FromSeconds(10));

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains(signal == Sigterm ? "Signal SIGTERM : fin du jeu" : "Signal SIGINT : fin du jeu", output);
        Assert.Contains("room service stopped", output);
        Assert.Contains("Fin : scène \"" + SceneNames.RabbitEditor + "\"", output);
        ChildGame.AssertNoErrorLine(output, errors);
        // Intact: the whole file parses, and it holds what the launch wrote.
        using var profile = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, "profile", "profile.json")));
        Assert.Contains("\"pseudo\": \"Lapin", File.ReadAllText(Path.Combine(_dir, "profile", "profile.json")));
        // The embedded store was closed: its write-ahead log is folded into the database.
        var wal = Path.Combine(_dir, "server", "garenne-web.db-wal");
        Assert.True(File.Exists(Path.Combine(_dir, "server", "garenne-web.db")));
        Assert.False(File.Exists(wal) && new FileInfo(wal).Length > 0, "the store was left open");
    }

    [Fact]
    public async Task The_frame_log_has_a_line_of_stage_times_for_every_frame()
    {
        var log = Path.Combine(_dir, "frames.tsv");
        using var run = ChildGame.Start(_dir, "--headless", "--exit-after", "1", "--frame-log", log);
        var (code, output, errors) = await run.Finish(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        ChildGame.AssertNoErrorLine(output, errors);

        var lines = File.ReadAllLines(log);
        Assert.Equal("frame\ttotal_ms\tinput_ms\tupdate_ms\tscene_ms\tui_ms\tpresent_ms\talloc_bytes\tgen0", lines[0]);
        // One game second at 60 frames a second.
        Assert.InRange(lines.Length - 1, 60, 62);
        for (var i = 1; i < lines.Length; i++)
        {
            var f = lines[i].Split('\t');
            Assert.Equal(9, f.Length);
            Assert.Equal(i, int.Parse(f[0], CultureInfo.InvariantCulture));
            Assert.All(f[7..], x => Assert.True(long.Parse(x, CultureInfo.InvariantCulture) >= 0, lines[i]));
            var ms = f[1..7].Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            Assert.All(ms, x => Assert.True(x >= 0, lines[i]));
            // The stages add up to no more than the frame.
            Assert.True(ms[1] + ms[2] + ms[3] + ms[4] + ms[5] <= ms[0] + 0.01, lines[i]);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
