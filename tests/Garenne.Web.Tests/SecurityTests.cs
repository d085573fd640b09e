/*
 * Starts the web service on a throwaway database with tightened limits, a hand-moved clock or the
 * minimum production hashing cost, and judges it by HTTP statuses, stored rows, log lines or the
 * exception that stops it from starting. Tests that need one running service get it from
 * StartAsync, which registers both database and service for disposal. Tests that expect a refused
 * start, or need two services on one database, create the database themselves and push it on the
 * same stack. xUnit builds a new instance for each test, so the stack is not shared between tests.
 */
using System.Net;
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

/// <summary>Limits, hashing cost, session lifetime and what reaches the logs; the store does not matter here.</summary>
public sealed class SecurityTests : IAsyncLifetime
{
    /// <summary>
    /// A fixed instant from which tests move ManualClock with Advance, so windows of minutes or
    /// days cost no real waiting.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// A stack because order matters: a service is pushed after its database, so it is popped and
    /// disposed before it.
    /// </summary>
    readonly Stack<IAsyncDisposable> _cleanup = new();

    /// <summary>
    /// The database is pushed before the service starts, so it is still cleaned up if the start
    /// throws.
    /// </summary>
    async Task<TestService> StartAsync(Action<WebServiceOptions> configure, CollectingLogs? logs = null)
    {
        var db = await TestDatabase.CreateAsync(postgres: false);
        _cleanup.Push(db);
        var service = await TestService.StartAsync(db.Options(configure), logs);
        _cleanup.Push(service);
        return service;
    }

    static (string, string)[] SignIn(string name, string pwd) => [("operation", "connectWithInt"), ("name", name), ("pwd", pwd)];

    /// <summary>
    /// The limit is 3 failures in 15 minutes. A wrong guess is an ordinary 200 reply with an error
    /// text; only the attempt after the third failure turns into 429.
    /// </summary>
    [Fact]
    public async Task Failed_sign_ins_from_one_address_lock_that_address_out_of_the_pseudo_until_the_window_has_passed()
    {
        var clock = new ManualClock(Start);
        var s = await StartAsync(o =>
        {
            o.Clock = clock;
            o.SignInFailuresPerPseudo = 3;
            o.SignInFailureWindow = TimeSpan.FromMinutes(15);
        });
        await s.AccountAsync("Victime", "secret1");
        for (var i = 0; i < 3; i++)
            Assert.Equal("ERROR;User not founded", await s.PostOkAsync("/connect.php", null, SignIn("Victime", "guess" + i)));
        // The fourth attempt has the right password and is still refused, and writing the pseudo
        // in lower case does not give a fresh count.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.PostAsync("/connect.php", null, SignIn("victime", "secret1"))).Status);
        // Another pseudo from the same address is not held back.
        await s.AccountAsync("Voisin", "secret1");

        // Minute 14 of 15 is still locked. At 14 + 1.5 = 15.5 minutes the sign-in works, so the
        // refused try at minute 14 did not restart the window.
        clock.Advance(TimeSpan.FromMinutes(14));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.PostAsync("/connect.php", null, SignIn("Victime", "secret1"))).Status);
        clock.Advance(TimeSpan.FromMinutes(1.5));
        await s.AccountAsync("Victime", "secret1", create: false);

        // Unknown pseudos are counted the same way, so that probing them costs as much.
        for (var i = 0; i < 3; i++)
            await s.PostOkAsync("/connect.php", null, SignIn("Fantome", "x" + i + "xxxxx"));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.PostAsync("/connect.php", null, SignIn("Fantome", "whatever"))).Status);
    }

    /// <summary>
    /// Sign-ups and sign-ins draw on one allowance: i = 0, 2, 4 create accounts and i = 1, 3 fail
    /// to sign in to unknown ones, which uses up all 5. Both kinds are then refused.
    /// </summary>
    [Fact]
    public async Task One_address_gets_a_generous_but_bounded_number_of_attempts()
    {
        var clock = new ManualClock(Start);
        var s = await StartAsync(o =>
        {
            o.Clock = clock;
            o.AttemptsPerAddress = 5;
            o.AttemptWindow = TimeSpan.FromMinutes(1);
            o.ScorePostsPerAddress = 2;
        });
        for (var i = 0; i < 5; i++)
            await s.PostOkAsync("/connect.php", null, ("operation", i % 2 == 0 ? "createWithInt" : "connectWithInt"), ("name", $"Lapin{i}"), ("pwd", "secret1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.PostAsync("/connect.php", null, ("operation", "createWithInt"), ("name", "Lapin9"), ("pwd", "secret1"))).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.PostAsync("/connect.php", null, SignIn("Lapin0", "secret1"))).Status);

        // Score posts have an allowance of their own: two pass although the sign-in allowance is
        // spent, and the third is refused.
        Assert.Equal("OK", await s.PostOkAsync("/games/leaderboard", null, ("player", "Anonyme"), ("score", "1")));
        Assert.Equal("OK", await s.PostOkAsync("/games/leaderboard", null, ("player", "Anonyme"), ("score", "2")));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.PostAsync("/games/leaderboard", null, ("player", "Anonyme"), ("score", "3"))).Status);

        // 61 seconds is just past the one-minute window; Lapin0 exists since the first pass of the
        // loop.
        clock.Advance(TimeSpan.FromSeconds(61));
        await s.AccountAsync("Lapin0", "secret1", create: false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Only_a_trusted_balancer_says_whose_attempts_a_request_counts_against(bool trusted)
    {
        var s = await StartAsync(o =>
        {
            o.AttemptsPerAddress = 3;
            o.AttemptWindow = TimeSpan.FromMinutes(1);
            if (trusted)
                o.TrustedProxies = "127.0.0.1,::1";
        });
        // Each call uses another unknown pseudo, so failures do not pile up on one pseudo and only
        // the per-address count can cause a 429.
        async Task<HttpStatusCode> SignInFrom(string address, int i)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/connect.php")
            {
                Content = new FormUrlEncodedContent([new("operation", "connectWithInt"), new("name", $"Lapin{i}"), new("pwd", "secret1")]),
            };
            request.Headers.Add("X-Forwarded-For", address);
            using var response = await s.Http.SendAsync(request);
            return response.StatusCode;
        }
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, await SignInFrom("203.0.113.7", i));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignInFrom("203.0.113.7", 3));
        // Behind a trusted balancer another player has an allowance of its own; otherwise the header is the
        // client's word and changes nothing.
        Assert.Equal(trusted ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await SignInFrom("198.51.100.9", 4));
    }

    /// <summary>
    /// Starts with the weak-hashing switch off and the cost at the floor, then signs up, signs in,
    /// saves and fails a sign-in, so that the log lines cover paths that handle secrets.
    /// </summary>
    [Fact]
    public async Task Production_hashing_is_argon2id_at_19_MiB_and_no_secret_reaches_the_logs()
    {
        var logs = new CollectingLogs();
        var s = await StartAsync(o =>
        {
            o.AllowWeakPasswordHashing = false;
            o.PasswordHashMemoryKiB = WebServiceOptions.MinimumHashMemoryKiB;
            o.PasswordHashIterations = WebServiceOptions.MinimumHashIterations;
        }, logs);
        const string password = "tr3s-secret-mot";
        var record = SaveRecords.Of("sauvegarde-tres-privee");
        var (id, token) = await s.AccountAsync("Prudent", password);
        var (_, second) = await s.AccountAsync("Prudent", password, create: false);
        await s.PostOkAsync("/cloudsave.php", second, ("operation", "save"), ("game", "kpw"), ("id", id.ToString()), ("save", record));
        // The wrong password contains the real one, so a log line echoing the failed attempt would
        // also trip the check below.
        await s.PostOkAsync("/connect.php", null, SignIn("Prudent", "wrong-" + password));

        var account = await s.Host.Services.Store.FindAccountByNameAsync("prudent");
        Assert.NotNull(account);
        // 19456 KiB is 19 × 1024, the 19 MiB of the test's name; the prefix also pins two
        // iterations and one lane.
        Assert.StartsWith("$argon2id$v=19$m=19456,t=2,p=1$", account.PasswordHash);
        Assert.DoesNotContain(password, account.PasswordHash);
        // Sessions are found by the token's hash only: looking up the raw token gives null, so the
        // stored value cannot serve as a token.
        Assert.Null(await s.Host.Services.Store.FindSessionAsync(token));
        Assert.NotNull(await s.Host.Services.Store.FindSessionAsync(Accounts.SessionTokens.Hash(token)));

        // Without this check an empty log would let the loop below pass without testing anything.
        Assert.NotEmpty(logs.Lines);
        foreach (var line in logs.Lines)
            foreach (var secret in new[] { password, token, second, record })
                Assert.DoesNotContain(secret, line);
    }

    [Fact]
    public async Task A_weaker_stored_hash_is_upgraded_at_the_next_sign_in()
    {
        // Two services use this database in turn, so it is created here rather than in StartAsync.
        // The first is disposed at the end of its using block, before the second opens the data
        // with a higher cost.
        var db = await TestDatabase.CreateAsync(postgres: false);
        _cleanup.Push(db);
        await using (var weak = await TestService.StartAsync(db.Options()))
            await weak.AccountAsync("Ancien", "secret1");
        await using var s = await TestService.StartAsync(db.Options(o => o.PasswordHashMemoryKiB = 512));
        await s.AccountAsync("Ancien", "secret1", create: false);
        // The comma keeps the match exact, since m=5120 would not fit. The sign-in after it proves
        // that the rewritten hash still verifies.
        Assert.Contains("m=512,", (await s.Host.Services.Store.FindAccountByNameAsync("ancien"))!.PasswordHash);
        await s.AccountAsync("Ancien", "secret1", create: false);
    }

    [Fact]
    public async Task A_session_lives_while_used_and_ends_after_90_idle_days()
    {
        var clock = new ManualClock(Start);
        var s = await StartAsync(o => o.Clock = clock);
        var (id, token) = await s.AccountAsync("Dormeur", "secret1");
        async Task<HttpStatusCode> Get() =>
            (await s.PostAsync("/cloudsave.php", token, ("operation", "get"), ("game", "kpw"), ("id", id.ToString()))).Status;

        // Two steps of 89 days put the second request 178 days after sign-in, so it passes only
        // because the first one renewed the session.
        clock.Advance(TimeSpan.FromDays(89));
        Assert.Equal(HttpStatusCode.OK, await Get());
        clock.Advance(TimeSpan.FromDays(89));
        Assert.Equal(HttpStatusCode.OK, await Get());
        // Exactly 90 idle days already ends the session, and the later request shows that a
        // refused one does not revive it.
        clock.Advance(TimeSpan.FromDays(90));
        Assert.Equal(HttpStatusCode.Unauthorized, await Get());
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, await Get());
    }

    [Fact]
    public async Task Bodies_over_the_limit_get_413_and_the_service_goes_on()
    {
        var s = await StartAsync(_ => { });
        var (id, token) = await s.AccountAsync("Gourmand", "secret1");
        // The value alone is one byte over the limit, so the whole form is over it whatever the
        // other fields add.
        var huge = new string('x', s.Options.MaxBodyBytes + 1);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge,
            (await s.PostAsync("/cloudsave.php", token, ("operation", "edit"), ("game", "kpw"), ("id", id.ToString()), ("save", huge))).Status);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.PostAsync("/connect.php", null, ("operation", "createWithInt"), ("name", huge), ("pwd", "x"))).Status);

        // Without a declared length the limit still holds.
        using var chunked = new HttpRequestMessage(HttpMethod.Post, "kpw/update.php")
        {
            Content = new StreamContent(new MemoryStream(System.Text.Encoding.ASCII.GetBytes("version=" + huge))),
        };
        // Chunked transfer sends no Content-Length, so the excess can only be noticed while the
        // body is being read.
        chunked.Headers.TransferEncodingChunked = true;
        chunked.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await s.Http.SendAsync(chunked)).StatusCode);
        Assert.Equal("OK", await s.PostOkAsync("/kpw/update.php", null, ("version", "1.0")));
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("health")).StatusCode);
    }

    /// <summary>
    /// The cases are all interfaces, a LAN address, and a list in which one wildcard entry is
    /// enough to refuse the start despite the loopback entry beside it.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://192.168.1.20:8080")]
    [InlineData("http://127.0.0.1:0;http://*:8080")]
    public async Task Plain_http_beyond_loopback_is_refused_unless_allowed(string urls)
    {
        var db = await TestDatabase.CreateAsync(postgres: false);
        _cleanup.Push(db);
        var e = await Assert.ThrowsAsync<ArgumentException>(() => WebServiceHost.StartAsync(db.Options(o => o.Urls = urls)));
        // Checking the message keeps an ArgumentException about some other option from passing for
        // this refusal.
        Assert.Contains("loopback", e.Message);
    }

    /// <summary>
    /// The test options hash below the floor, so turning the switch off is enough to make the start
    /// fail.
    /// </summary>
    [Fact]
    public async Task Hashing_below_the_floor_needs_the_explicit_test_switch()
    {
        var db = await TestDatabase.CreateAsync(postgres: false);
        _cleanup.Push(db);
        await Assert.ThrowsAsync<ArgumentException>(() => WebServiceHost.StartAsync(db.Options(o => o.AllowWeakPasswordHashing = false)));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Popping newest first stops each service before its database goes away.
        while (_cleanup.TryPop(out var item))
            await item.DisposeAsync();
    }
}
