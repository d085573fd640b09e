/*
 * Checks how the game takes two files of its data folder, settings.json with the server addresses
 * and the window placement file, when they are damaged. A broken settings file must give the
 * defaults and a reported problem, which is followed from CommandLine.Parse to a run of the real
 * game. An unusable window file must simply read as null.
 */
using Garenne.Desktop.App;

namespace Garenne.Desktop.Tests;

/// <summary>What this device keeps for itself: the settings file's addresses and the window's place.</summary>
public sealed class DeviceSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-device-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The tests write their files before any game has run, so the folder must exist first.
    /// </summary>
    public DeviceSettingsTests() => Directory.CreateDirectory(_dir);

    [Theory]
    [InlineData("{ \"server\": \"https://garenne.example\", ")]       // cut short
    [InlineData("{ \"server\": \"ftp://garenne.example\" }")]          // not a web address
    [InlineData("{ \"server\": \"https://garenne.example\", \"rooms\": \"nulle part\" }")]
    public async Task A_broken_settings_file_starts_the_game_on_the_defaults_and_says_which_file_and_why(string content)
    {
        await File.WriteAllTextAsync(Path.Combine(_dir, "settings.json"), content);
        var options = CommandLine.Parse(["--headless"], out var error);
        Assert.Null(error);
        // In the third case the server address is well formed and only rooms is not, yet both must
        // come out null: the file counts whole or not at all.
        options = CommandLine.Parse(["--headless", "--data", _dir], out error);
        Assert.Null(error);
        // Nothing of the half-read file: a shared web service beside the embedded rooms would be a third setup.
        Assert.Equal((null, null), (options.Server, options.Rooms));
        Assert.Equal(Path.Combine(_dir, "settings.json"), options.SettingsFile);
        // The problem is carried here while error stays null, because a command line error would
        // end the run with code 2 instead of starting the game.
        Assert.False(string.IsNullOrEmpty(options.SettingsProblem));

        using var run = ChildGame.Start(_dir, "--headless", "--exit-after", "1");
        var (code, output, errors) = await run.Finish(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        // Warnings go to the standard error.
        Assert.Contains("Réglages ignorés (" + Path.Combine(_dir, "settings.json") + ")", errors);
        ChildGame.AssertNoErrorLine(output, errors);
    }

    [Theory]
    [InlineData("{\"width\":1000,\"height\":600,\"x\":40,\"y\":30,\"fullscreen\":true}", true)]
    [InlineData("{\"width\":20,\"height\":10,\"x\":0,\"y\":0,\"fullscreen\":false}", false)]   // no usable window
    [InlineData("{\"width\":", false)]
    [InlineData("[]", false)]
    public void The_window_file_reads_back_what_was_kept_and_anything_else_as_nothing(string content, bool read)
    {
        File.WriteAllText(Path.Combine(_dir, WindowPlacementFile.FileName), content);
        // The unusable contents must give null and not an exception, whether the JSON is cut
        // short, of the wrong kind or merely too small a size.
        var kept = WindowPlacementFile.Read(_dir);
        Assert.Equal(read, kept != null);
        if (!read) return;
        Assert.Equal(new WindowPlacementFile(1000, 600, 40, 30, true), kept);
        (kept! with { Fullscreen = false, X = null }).Write(_dir);
        // X is null while Y stays 30: a missing coordinate has to survive the round trip as
        // missing, not turn into 0.
        Assert.Equal(new WindowPlacementFile(1000, 600, null, 30, false), WindowPlacementFile.Read(_dir));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
