/*
 * Checks the operator's command line and the version rule through their public entry points. Admin
 * commands run in-process with a writer in place of the console, so each test reads the exit code
 * and the text: 2 for a command refused on its arguments, 1 for a database that does not answer.
 * The version cases call the gate directly and need no service or database.
 */
namespace Garenne.Web.Tests;

public sealed class OptionsTests
{
    [Theory]
    [InlineData("unknown option --foo", "news", "list", "--foo", "x")]
    [InlineData("unknown option --force", "account", "delete", "bob", "--force")]
    [InlineData("missing option --text", "news", "add", "--title", "T")]
    [InlineData("option --title needs a value", "news", "add", "--title", "--text", "X")]
    [InlineData("option --message needs a value", "version", "set", "1.2", "--message")]
    [InlineData("option --text given twice", "news", "add", "--title", "T", "--text", "X", "--text", "Y")]
    [InlineData("wrong number of arguments (see help)", "news", "remove")]
    [InlineData("wrong number of arguments (see help)", "ranking", "1", "2")]
    [InlineData("wrong number of arguments (see help)", "account", "email", "bob")]
    [InlineData("unknown command: news frob", "news", "frob")]
    [InlineData("unknown command: frob", "frob")]
    public async Task A_refused_admin_command_says_why_in_its_first_line_and_opens_no_database(string refusal, params string[] args)
    {
        // The folder is only named here, not made, so its later existence can come only from the
        // command.
        var folder = Path.Combine(Path.GetTempPath(), "garenne-admin-refused-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            // The exit code alone would not tell one refusal from another, so the first output
            // line is compared too.
            Assert.Equal(2, await WebAdminCommands.RunAsync(args, new WebServiceOptions { DataDirectory = folder }, output));
            Assert.Equal(refusal, output.ToString().Split('\n')[0]);
            Assert.False(Directory.Exists(folder), "a refused command made the data folder");
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_admin_help_shows_every_command_with_its_arguments_and_options()
    {
        // Line feeds become spaces so that a usage ending its line still matches; the closing
        // space stops a longer usage from passing for a shorter one.
        foreach (var usage in new[] { "news add --title TITLE --text TEXT [--picture FILE]", "version set MIN_VERSION [--message TEXT]",
                     "competition create --start ISO --end ISO [--period MIN] [--max-score N]", "ranking [ID]", "account email ID|PSEUDO EMAIL", "backup FILE" })
            Assert.Contains("  " + usage + " ", WebAdminCommands.Help.Replace("\n", " "));
    }

    [Fact]
    public async Task Admin_commands_report_an_unreachable_database_instead_of_crashing()
    {
        var output = new StringWriter();
        // Port 1 is expected to have no listener, and the two-second timeout bounds the wait.
        var options = new WebServiceOptions { PostgresConnectionString = "Host=127.0.0.1;Port=1;Username=x;Password=y;Timeout=2" };
        Assert.Equal(1, await WebAdminCommands.RunAsync(["news", "list"], options, output));
        Assert.Contains("PostgreSQL at postgresql://x@127.0.0.1:1/ does not answer", output.ToString());
        Assert.DoesNotContain("Password", output.ToString());
    }

    /// <summary>
    /// Parts compare as numbers, so 1.9 is below 1.10, and a missing part counts as zero, so 1.2
    /// meets 1.2.0. Outer white space is dropped. A version with a suffix, an empty part or
    /// non-ASCII digits is refused, while a minimum of 1.2-beta counts as 1.2. An empty minimum
    /// admits 1.0; an unreadable one refuses 9.9.
    /// </summary>
    [Theory]
    [InlineData("1.0", "", true)]
    [InlineData("", "1.0", false)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.2.0-beta", "1.2.1", false)]
    [InlineData("2", "1.99.99", true)]
    [InlineData("99999999999999999999.0", "1.2", true)]
    [InlineData("1.2", "99999999999999999999", false)]
    [InlineData("01.2", "1.2", true)]
    [InlineData(" 1.2\n", "1.2", true)]
    [InlineData("abc", "1.2", false)]
    [InlineData("1.2-beta", "1.2", false)]
    [InlineData("1.2.0-beta", "1.2", false)]
    [InlineData("1.2+build5", "1.2", false)]
    [InlineData("v1.2", "1.2", false)]
    [InlineData("-1.2", "1.2", false)]
    [InlineData("1..2", "1.1", false)]
    [InlineData("1.2.", "1.2", false)]
    [InlineData(".1.2", "0.1", false)]
    [InlineData("1,2", "1.2", false)]
    [InlineData("1.2 beta", "1.2", false)]
    [InlineData("\uFF11.\uFF12", "1.2", false)]
    [InlineData("\u0661.\u0662", "1.1", false)]
    [InlineData("1.2", "1.2-beta", true)]
    [InlineData("1.1.9", "1.2-beta", false)]
    [InlineData("9.9", "beta", false)]
    public void Versions_compare_part_by_part(string version, string minimum, bool allowed) =>
        Assert.Equal(allowed, Launch.VersionGate.IsAllowed(version, minimum));
}
