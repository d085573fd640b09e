namespace Garenne.Web.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void The_command_line_sets_what_it_names()
    {
        var o = WebServiceOptions.FromArgs(
        [
            "--urls", "http://127.0.0.1:5080", "--data", "/tmp/garenne-data", "--postgres", "Host=db;Username=u",
            "--min-version", "1.4", "--competition-start", "2026-12-24T10:00:00Z", "--competition-end", "2026-12-26T10:00:00Z",
            "--competition-period", "30", "--competition-max-score", "250", "--signin-failures", "7", "--address-attempts", "50",
            "--allow-plain-http", "--public-url", "https://jeu.example", "--save-games", "kpw,evenement", "--save-burst", "20",
            "--save-interval", "3",
            "--allow-plain-http", "--hashes-at-once", "4", "--hash-queue", "32",
        ], out var error);
        Assert.Null(error);
        Assert.Equal("http://127.0.0.1:5080", o.Urls);
        Assert.Equal("/tmp/garenne-data", o.DataDirectory);
        Assert.Equal("Host=db;Username=u", o.PostgresConnectionString);
        Assert.Equal("1.4", o.MinimumVersion);
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero), o.CompetitionStart);
        Assert.Equal(30, o.CompetitionPeriodMinutes);
        Assert.Equal(250, o.CompetitionMaxScore);
        Assert.Equal(7, o.SignInFailuresPerPseudo);
        Assert.Equal(50, o.AttemptsPerAddress);
        Assert.True(o.AllowPlainHttp);
        Assert.Equal("https://jeu.example", o.PublicBaseUrl);
        Assert.Equal(["kpw", "evenement"], o.SaveGameNames);
        Assert.Equal(20, o.SaveBurst);
        Assert.Equal(TimeSpan.FromSeconds(3), o.SaveInterval);
        Assert.Equal(WebServiceOptions.MinimumHashMemoryKiB, o.PasswordHashMemoryKiB);
        Assert.False(o.AllowWeakPasswordHashing);
        Assert.Equal((4, 32), (o.PasswordHashesAtOnce, o.PasswordHashQueue));
    }

    [Theory]
    [InlineData("--frobnicate", "1")]
    [InlineData("--urls")]
    [InlineData("stray")]
    [InlineData("--competition-period", "zero")]
    [InlineData("--competition-max-score", "0")]
    [InlineData("--hashes-at-once", "0")]
    [InlineData("--competition-start", "hier")]
    [InlineData("--competition-start", "2026-12-24T10:00:00Z")]
    [InlineData("--competition-start", "2026-12-24T10:00:00Z", "--competition-end", "2026-12-23T10:00:00Z")]
    [InlineData("--min-version", "1.2-beta")]
    [InlineData("--public-url", "jeu.example")]
    [InlineData("--public-url", "ftp://jeu.example")]
    [InlineData("--public-url", "https://jeu.example/a;b")]
    [InlineData("--save-games", " , ")]
    [InlineData("--save-games", "kpw,../autre")]
    [InlineData("--trusted-proxies", "127.0.0.1,nginx")]
    public void Bad_or_unknown_options_are_reported(params string[] args)
    {
        WebServiceOptions.FromArgs(args, out var error);
        Assert.False(string.IsNullOrEmpty(error));
    }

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
