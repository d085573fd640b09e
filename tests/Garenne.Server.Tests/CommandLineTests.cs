namespace Garenne.Server.Tests;

public sealed class CommandLineTests
{
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData("unknown option --bogus", "--bogus", "1")]
    [InlineData("--room-port: bad value '70000'", "--room-port", "70000")]
    [InlineData("option --signin-failures needs a whole number", "--signin-failures", "many")]
    [InlineData("--web-only and --rooms-only exclude each other", "--web-only", "--rooms-only")]
    [InlineData("--urls does not go with --rooms-only", "--rooms-only", "--urls", "http://127.0.0.1:0")]
    [InlineData("unknown option --cluster-size", "--rooms-only", "--cluster-size", "3")]
    public async Task A_bad_option_is_one_line_naming_it_and_see_help_with_exit_2(string names, params string[] args)
    {
        using var data = new TempDirectory();
        using var run = await ServerProcess.RunToExitAsync(ExitBound, [.. args, .. args.Contains("--rooms-only") ? Array.Empty<string>() : ["--data", data.Path]]);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Lines);
        Assert.StartsWith("err: Garenne.Server: ", line);
        Assert.Contains(names, line);
        Assert.EndsWith(" (see --help)", line);
        Assert.Empty(Directory.EnumerateFileSystemEntries(data.Path));
    }

    [Fact]
    public async Task The_help_names_each_settings_key_with_its_variable_and_the_version_is_one_line()
    {
        using var help = await ServerProcess.RunToExitAsync(ExitBound, "--help");
        Assert.Equal(0, help.ExitCode);
        var text = string.Join("\n", help.Lines);
        foreach (var key in new[] { "PostgresConnectionString", "Urls", "RequestLog", "SignInFailureWindow" })
            Assert.Matches($@"Web:{key} +GARENNE_WEB__{key.ToUpperInvariant()}", text);
        Assert.Contains("--health-urls", text);
        Assert.Contains("account password", text);
        Assert.DoesNotContain("Commandes", text);

        using var version = await ServerProcess.RunToExitAsync(ExitBound, "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^out: Garenne\.Server \S+ \(\.NET 10\.", Assert.Single(version.Lines));
    }

    [Fact]
    public async Task A_secret_comes_from_a_credentials_file_and_never_shows()
    {
        using var credentials = new TempDirectory();
        await File.WriteAllTextAsync(Path.Combine(credentials.Path, "Web__PostgresConnectionString"),
            "Host=127.0.0.1;Port=1;Username=depuis_un_fichier;Password=tres-secret;Database=garenne\n");
        using var run = await ServerProcess.RunToExitAsync(ExitBound, new Dictionary<string, string> { ["CREDENTIALS_DIRECTORY"] = credentials.Path },
            "--web-only", "--urls", "http://127.0.0.1:0");
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Lines, l => l.StartsWith("err: ", StringComparison.Ordinal));
        Assert.Contains("PostgreSQL at postgresql://depuis_un_fichier@127.0.0.1:1/garenne does not answer", line);
        Assert.DoesNotContain(run.Lines, l => l.Contains("tres-secret", StringComparison.Ordinal));
    }
}
