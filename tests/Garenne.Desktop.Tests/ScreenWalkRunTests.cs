/*
 * Starts the game as a child process with its screen walk switched on, then judges it by exit code
 * and console output alone. Each test passes its extra arguments to Walk, which waits for the
 * process to end, rejects error lines and parses the summary into counts. The tests then compare
 * those counts and look for scene-loading lines that prove particular screens were reached.
 */
using System.Text.RegularExpressions;
using Garenne.Game.Names;

namespace Garenne.Desktop.Tests;

/// <summary>The screen walk as a player's command runs it: every screen opened by keys, then by pad, in both languages.</summary>
public sealed partial class ScreenWalkRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-walk-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Multiline lets ^ match at the start of any output line, since the summary comes among other
    /// lines. For example "screens visited 3 unreachable 0 stuck 0" gives 3, 0 and 0.
    /// </summary>
    [GeneratedRegex(@"^screens visited (\d+) unreachable (\d+) stuck (\d+)", RegexOptions.Multiline)]
    private static partial Regex SummaryLine();

    private async Task<(int Code, string Output, int Visited, int Unreachable, int Stuck)> Walk(params string[] more)
    {
        using var run = ChildGame.Start(_dir, ["--headless", "--fast", "--walk-screens", .. more]);
        var (code, output, errors) = await run.Finish(TimeSpan.FromMinutes(3));
        // Checked before the summary, so a run that logged an error fails even if its counts are
        // good.
        ChildGame.AssertNoErrorLine(output, errors);
        var m = SummaryLine().Match(output);
        // A run that ends without a summary fails here with its whole output as the message,
        // rather than at int.Parse on an empty group.
        Assert.True(m.Success, output);
        return (code, output, int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
    }

    [Fact]
    public async Task The_lite_edition_s_walk_goes_launch_instant_play_editor_hunt_and_back_and_passes()
    {
        var (code, output, visited, unreachable, stuck) = await Walk("--edition", "lite");
        // The visited count is exact here: a screen added to or removed from this edition's walk
        // must change the 3.
        Assert.Equal((0, 3, 0, 0), (code, visited, unreachable, stuck));
        Assert.DoesNotContain("Loading scene \"" + SceneNames.Menu + "\"", output);
        // Two input devices times two languages make four passes, and each must have announced
        // itself.
        foreach (var pass in new[] { "keyboard, language 14", "keyboard, language 10", "pad, language 14", "pad, language 10" })
            Assert.Contains("screen walk: " + pass, output);
    }

    [Fact]
    public async Task The_december_walk_goes_through_the_calendar_too()
    {
        // The clock is set by argument, so the calendar's day does not depend on when the test
        // runs.
        var (code, output, _, unreachable, stuck) = await Walk("--clock", "2026-12-10T12:00");
        Assert.True((code, unreachable, stuck) == (0, 0, 0), output);
        Assert.Contains("Loading scene \"" + SceneNames.AdventCalendar + "\"", output);
        Assert.DoesNotContain("closed today", output);
    }

    [Fact]
    public async Task The_full_edition_s_walk_leaves_every_screen_it_opens_and_reaches_the_account_through_a_sign_up()
    {
        var (code, output, visited, unreachable, stuck) = await Walk();
        Assert.True((code, unreachable, stuck) == (0, 0, 0), output);
        foreach (var scene in new[] { SceneNames.Menu, SceneNames.RabbitEditor, SceneNames.SoloHunt, SceneNames.RoomHunt, SceneNames.Auth, SceneNames.Account,
                     SceneNames.Achievements, SceneNames.Leaderboard })
            Assert.Contains("Loading scene \"" + scene + "\"", output);
        // A lower bound, equal to the eight scenes listed above, so further screens may join the
        // walk without breaking the test.
        Assert.True(visited >= 8, output);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
