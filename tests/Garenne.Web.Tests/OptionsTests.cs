namespace Garenne.Web.Tests;

public sealed class OptionsTests
{
    [Fact]
    public async Task Admin_commands_report_an_unreachable_database_instead_of_crashing()
    {
        var output = new StringWriter();
        var options = new WebServiceOptions { PostgresConnectionString = "Host=127.0.0.1;Port=1;Username=x;Password=y;Timeout=2" };
        Assert.Equal(1, await WebAdminCommands.RunAsync(["news", "list"], options, output));
        Assert.Contains("PostgreSQL at postgresql://x@127.0.0.1:1/ does not answer", output.ToString());
        Assert.DoesNotContain("Password", output.ToString());
    }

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
