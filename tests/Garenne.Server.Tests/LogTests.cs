/*
 * Checks what the server writes to its console by running it, ending it and reading the captured
 * lines. Each captured line starts with "out: " or "err: ", and the patterns SimpleLine and
 * RequestLine and the JSON test rely on that prefix or on the text after it. The server tests send
 * their requests first, then stop the process, and look at the lines only after its exit. The
 * admin test runs one short process per command over a shared data folder.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Garenne.Server.Tests;

public sealed partial class LogTests
{
    /// <summary>
    /// Upper limit for each process to end, after a signal or by itself.
    /// </summary>
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task Every_line_has_its_UTC_date_and_each_request_one_line_with_method_path_status_time_and_client()
    {
        using var data = new TempDirectory();
        using var server = await ServerProcess.StartAsync("--urls", "http://127.0.0.1:0", "--data", data.Path, "--room-port", "0");
        using (var http = new HttpClient { BaseAddress = server.WebAddress })
        {
            (await http.PostAsync("kpw/update.php?ignored=1", new FormUrlEncodedContent([new("version", "1")]))).EnsureSuccessStatusCode();
            // An unknown path is requested on purpose: refused requests must be logged too.
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync("nowhere")).StatusCode);
        }
        server.Signal(15);
        Assert.True(await server.WaitForExitAsync(ExitBound));

        var lines = server.Lines;
        // Applies to both streams and to start and shutdown lines, so a single line written around
        // the logger fails here.
        Assert.All(lines, l => Assert.Matches(SimpleLine(), l));
        var stamp = DateTimeOffset.Parse(SimpleLine().Match(lines[0]).Groups["at"].Value, System.Globalization.CultureInfo.InvariantCulture);
        // A local time marked with Z would be hours off and fall outside this range, as would a
        // stamp in the future.
        Assert.InRange(DateTimeOffset.UtcNow - stamp, TimeSpan.Zero, TimeSpan.FromMinutes(2));
        // The request carried "?ignored=1". The pattern would accept a query as part of the path,
        // so this equality is what shows that the query is not logged.
        Assert.Contains(lines, l => RequestLine().Match(l) is { Success: true } m && m.Groups["what"].Value == "POST /kpw/update.php 200");
        Assert.Contains(lines, l => RequestLine().Match(l) is { Success: true } m && m.Groups["what"].Value == "GET /nowhere 404");
        server.AssertNoUnexpectedLines();
    }

    [Fact]
    public async Task Levels_and_the_JSON_format_come_from_the_configuration()
    {
        using var data = new TempDirectory();
        // The prefix GARENNE_ is dropped and a double underscore stands for the colon between
        // sections, so the first name sets Logging:LogLevel:Garenne.Web.Requests. Configuration
        // keys ignore case.
        var quiet = new Dictionary<string, string>
        {
            ["GARENNE_LOGGING__LOGLEVEL__GARENNE.WEB.REQUESTS"] = "Warning",
            ["GARENNE_LOGGING__CONSOLE__FORMATTERNAME"] = "json",
        };
        using var server = await ServerProcess.StartAsync(quiet, "--urls", "http://127.0.0.1:0", "--data", data.Path, "--room-port", "0");
        using (var http = new HttpClient { BaseAddress = server.WebAddress })
            (await http.PostAsync("kpw/update.php", new FormUrlEncodedContent([new("version", "1")]))).EnsureSuccessStatusCode();
        server.Signal(15);
        Assert.True(await server.WaitForExitAsync(ExitBound));

        // Cuts the 5 characters of the stream prefix and parses the rest. A line that is not one
        // whole JSON value throws, so plain text among the entries fails the test.
        var entries = server.Lines.Select(l => JsonDocument.Parse(l["out: ".Length..]).RootElement).ToList();
        Assert.All(entries, e => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", e.GetProperty("Timestamp").GetString()));
        Assert.Contains(entries, e => e.GetProperty("Message").GetString()!.StartsWith("Web service on ", StringComparison.Ordinal));
        // A request was served above, so its absence here comes from the Warning level and not
        // from a lack of traffic.
        Assert.DoesNotContain(entries, e => e.GetProperty("Category").GetString() == "Garenne.Web.Requests");

        // A bad format name must stop the start with exit code 2 and one plain line, without any
        // log format being applied.
        var refused = await ServerProcess.RunToExitAsync(ExitBound, new Dictionary<string, string> { ["GARENNE_LOGGING__CONSOLE__FORMATTERNAME"] = "xml" },
            "--data", data.Path);
        Assert.Equal(2, refused.ExitCode);
        Assert.Equal("err: Garenne.Server: Logging:Console:FormatterName must be one of simple, json, not \"xml\" (see --help)", Assert.Single(refused.Lines));
    }

    [Fact]
    public async Task Each_admin_command_leaves_one_audit_line_apart_from_its_output()
    {
        using var data = new TempDirectory();
        // One case for each outcome: done is 0, failed is 1 and refused for a bad argument is 2.
        // The order counts, as the cases share a store: the first adds news 1, and number 7 does
        // not exist.
        var cases = new (string[] Args, int Code, string Result)[]
        {
            (["news", "add", "--title", "Bonjour", "--text", "Un texte"], 0, "done (exit 0) news 1 added"),
            (["news", "remove", "x"], 2, "refused (exit 2) ID: "),
            (["news", "remove", "7"], 1, "failed (exit 1) news 7 is unknown or removed already"),
        };
        foreach (var (args, code, result) in cases)
        {
            using var admin = await ServerProcess.RunToExitAsync(ExitBound, ["admin", .. args, "--data", data.Path]);
            Assert.Equal(code, admin.ExitCode);
            // Exactly one line may go to the error stream, even when the command is refused or
            // fails.
            var audit = Assert.Single(admin.Lines, l => l.StartsWith("err: ", StringComparison.Ordinal));
            Assert.Matches(SimpleLine(), audit);
            // An argument with a space is logged in quotes, such as --text "Un texte". The --data
            // option is not among the logged arguments; its folder shows only in the store's path.
            Assert.Contains($"info: Garenne.Admin[0] admin {string.Join(' ', args.Select(a => a.Contains(' ') ? $"\"{a}\"" : a))} by {Environment.UserName} on {Path.Combine(data.Path, "garenne-web.db")}: {result}", audit);
            Assert.DoesNotContain(admin.Lines, l => l.StartsWith("out: ", StringComparison.Ordinal) && l.Contains("Garenne.Admin"));
        }
    }

    /// <summary>
    /// Matches the stream, a UTC time to the millisecond and the level, such as "out:
    /// 2030-01-02T03:04:05.678Z info: ". The group "at" holds the time.
    /// </summary>
    [GeneratedRegex(@"^(out|err): (?<at>\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) (info|warn|fail|crit|dbug|trce): ")]
    private static partial Regex SimpleLine();

    [GeneratedRegex(@"Garenne\.Web\.Requests\[0\] (?<what>[A-Z]+ \S+ \d{3}) \d+\.\d ms 127\.0\.0\.1$")]
    private static partial Regex RequestLine();
}
