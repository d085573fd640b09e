/*
 * Posts a table of version strings to a running service and compares the replies with the gate's
 * expected verdicts. It then changes the minimum through the admin command while the service runs,
 * and checks that a rejected value changes nothing and an accepted one takes effect without a
 * restart.
 */
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

/// <summary>"/kpw/update.php" with a gate in force: only dotted numbers at or above the minimum get "OK".</summary>
public sealed class VersionCheckTests
{
    const string Refusal = "Mets le jeu à jour !";

    [Fact]
    public async Task A_version_that_is_not_dotted_numbers_is_refused_like_an_old_one()
    {
        var logs = new CollectingLogs();
        await using var db = await TestDatabase.CreateAsync(postgres: false);
        await using var s = await TestService.StartAsync(db.Options(o =>
        {
            o.MinimumVersion = "1.2";
            o.VersionMessage = Refusal;
        }), logs);
        // Parts compare as numbers, so 1.10 passes a minimum of 1.2. A suffix refuses even a
        // higher number, as in 1.3-rc1, while a trailing space is tolerated.
        var cases = new (string Version, bool Allowed)[]
        {
            ("1.2", true), ("1.2.0", true), ("1.10", true), ("3", true),
            ("1.1.9", false), ("abc", false), ("1.2-beta", false), ("1.3-rc1", false), ("1.2.0.dev", false),
            ("v2.0", false), ("2.0 ", true), ("2..0", false), ("", false),
        };
        foreach (var (version, allowed) in cases)
            Assert.True((allowed ? "OK" : Refusal) == await s.PostOkAsync("/kpw/update.php", null, ("version", version)), $"version \"{version}\"");

        // The operator cannot set a minimum that versions could not be compared with.
        var output = new StringWriter();
        Assert.Equal(2, await WebAdminCommands.RunAsync(["version", "set", "1.3-beta"], s.Options, output));
        // 1.2 still passes, so the rejected command left the old minimum in force.
        Assert.Equal("OK", await s.PostOkAsync("/kpw/update.php", null, ("version", "1.2")));
        Assert.Equal(0, await WebAdminCommands.RunAsync(["version", "set", "1.3"], s.Options, output));
        Assert.Equal(Refusal, await s.PostOkAsync("/kpw/update.php", null, ("version", "1.2")));
        // Refusing a version is normal business and must not log a warning or worse.
        Assert.DoesNotContain(logs.Lines, l => l.StartsWith("Error") || l.StartsWith("Critical") || l.StartsWith("Warning"));
    }
}
