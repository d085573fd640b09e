/*
 * Tests the protections around the account requests by sending real HTTP requests to a service
 * started for each test, and by calling PasswordHasher directly. StartAsync creates a database and
 * a service and pushes both on a cleanup stack, which DisposeAsync empties after the test. The
 * sign-in tests use clients with different loopback addresses, because failures are counted by
 * address as well as by pseudo. Others overload the hash queue, compare refusal statuses and
 * texts, or send broken forms through Raw. Limits are lowered per test, and a manual clock stands
 * in for real time where a window or a lifetime has to pass.
 */
using System.Net;
using System.Text;
using Garenne.Web.Accounts;
using Garenne.Web.Http;
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

/// <summary>Guessing, hashing, refusal texts and malformed forms on the account requests; the store does not matter here.</summary>
public sealed class AccountGuardTests : IAsyncLifetime
{
    /// <summary>
    /// Fixed starting time for the manual clocks, so time windows move only when a test calls
    /// Advance.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Last in, first out: the service is pushed after its database and so is disposed before it,
    /// while the store it uses still exists.
    /// </summary>
    readonly Stack<IAsyncDisposable> _cleanup = new();

    /// <summary>
    /// The database is pushed before the service starts, so it is still cleaned up when the start
    /// itself throws.
    /// </summary>
    async Task<TestService> StartAsync(Action<WebServiceOptions>? configure = null)
    {
        var db = await TestDatabase.CreateAsync(postgres: false);
        _cleanup.Push(db);
        var service = await TestService.StartAsync(db.Options(configure));
        _cleanup.Push(service);
        return service;
    }

    static (string, string)[] SignIn(string name, string pwd) => [("operation", "connectWithInt"), ("name", name), ("pwd", pwd)];

    /// <summary>
    /// Lets many failed sign-ins run quickly: the pacing delay is 1 to 2 ms, while the limit of 10
    /// failures stays low enough to reach. With the manual clock, the failures do not age out
    /// during a test.
    /// </summary>
    static void Fast(WebServiceOptions o, ManualClock clock)
    {
        o.Clock = clock;
        o.SignInFailuresPerPseudo = 10;
        o.SignInSlowdown = TimeSpan.FromMilliseconds(1);
        o.SignInSlowdownMax = TimeSpan.FromMilliseconds(2);
    }

    [Fact]
    public async Task Guesses_and_sign_ups_from_other_addresses_never_lock_the_owner_out()
    {
        var clock = new ManualClock(Start);
        var s = await StartAsync(o => Fast(o, clock));
        await s.AccountAsync("Victime", "secret1");
        using var owner = LoopbackClients.From(s.Host.BaseAddress, 1);
        // Addresses 2 to 5 attack. Address 1 is kept for the owner and 9 for a sign-in from a
        // place not seen before.
        var attackers = Enumerable.Range(2, 4).Select(n => LoopbackClients.From(s.Host.BaseAddress, n)).ToList();
        try
        {
            await Task.WhenAll(attackers.Select(async http =>
            {
                // Guesses 0 to 9 are really tried and fail; 10 and 11 are refused with 429. The
                // spelling alternates, so the limit falls after ten only if both casings count as
                // one pseudo. All four addresses get their own ten tries, so one address does not
                // use up another's.
                for (var i = 0; i < 12; i++)
                {
                    var (status, text) = await http.PostAsync("/connect.php", SignIn(i % 2 == 0 ? "Victime" : "VICTIME", "guess" + i));
                    if (i < 10)
                        Assert.Equal((HttpStatusCode.OK, "ERROR;User not founded"), (status, text));
                    else
                        Assert.Equal((HttpStatusCode.TooManyRequests, "ERROR;" + RefusalTexts.TooManyAttempts), (status, text));
                }
                // Even the right password is not tried from an address that kept failing.
                Assert.Equal(HttpStatusCode.TooManyRequests, (await http.PostAsync("/connect.php", SignIn("Victime", "secret1"))).Status);
                // Sign-ups for the taken name, in another casing or with a leading space, must
                // still meet the existing account. They are sent after the sign-in limit is
                // reached and still get the ordinary reply, so that limit does not cover them.
                for (var i = 0; i < 10; i++)
                    Assert.Equal("ERROR;User exist", (await http.PostAsync("/connect.php",
                        ("operation", "createWithInt"), ("name", i % 2 == 0 ? "vICTIME" : " Victime"), ("pwd", "secret1"))).Text);
            }));

            // By now the pseudo has 40 failed guesses against it from four addresses, yet an
            // address without failures must get in at the first try.
            var (ownerStatus, ownerReply) = await owner.PostAsync("/connect.php", SignIn("Victime", "secret1"));
            Assert.Equal(HttpStatusCode.OK, ownerStatus);
            Assert.StartsWith("SUCCES;", ownerReply);
            using var elsewhere = LoopbackClients.From(s.Host.BaseAddress, 9);
            Assert.StartsWith("SUCCES;", (await elsewhere.PostAsync("/connect.php", SignIn("victime", "secret1"))).Text);

            // The window passes: the addresses that failed may try again.
            clock.Advance(TimeSpan.FromMinutes(16));
            Assert.StartsWith("SUCCES;", (await attackers[0].PostAsync("/connect.php", SignIn("Victime", "secret1"))).Text);
        }
        finally
        {
            attackers.ForEach(a => a.Dispose());
        }
    }

    [Fact]
    public async Task When_the_line_of_failing_addresses_is_full_they_are_refused_and_a_clean_address_still_gets_in()
    {
        // No manual clock here: the one-second slowdown passes in real time, which keeps the line
        // of waiting sign-ins full long enough to be observed. The line holds two.
        var s = await StartAsync(o =>
        {
            o.SignInFailuresPerPseudo = 3;
            // Long enough that the line is seen full even when the requests trickle in on a loaded machine.
            o.SignInSlowdown = TimeSpan.FromSeconds(1);
            o.SignInSlowdownMax = TimeSpan.FromSeconds(1);
            o.SignInQueuePerPseudo = 2;
        });
        await s.AccountAsync("Assiege", "secret1");
        var attackers = Enumerable.Range(2, 3).Select(n => LoopbackClients.From(s.Host.BaseAddress, n)).ToList();
        using var owner = LoopbackClients.From(s.Host.BaseAddress, 1);
        try
        {
            // One failure from each: the pseudo is now slowed, and these three addresses are suspects on it.
            foreach (var http in attackers)
                Assert.Equal("ERROR;User not founded", (await http.PostAsync("/connect.php", SignIn("Assiege", "mauvais"))).Text);
            // Nine guesses, three from each suspect address, against a line of two. ToList
            // matters: it sends the requests now, whereas the lazy query would send nothing until
            // it was enumerated, and the wait below would time out.
            var flood = attackers.SelectMany(http => Enumerable.Range(0, 3).Select(i => http.PostAsync("/connect.php", SignIn("Assiege", "encore" + i)))).ToList();
            // The owner tries only once the suspects' line is full, the state this test is about.
            var pacer = (SignInPacer)s.Host.Services.PseudoPacer;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Polls up to 10 seconds, so a slow machine delays the test and a line that never
            // fills fails at the assertion below instead of hanging.
            while (pacer.SuspectsWaiting < 2 && waited.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(5);
            // Exactly 2: the line has reached its configured length and has not grown past it,
            // though more guesses were sent.
            Assert.Equal(2, pacer.SuspectsWaiting);
            // Awaited before the flood is collected, so the owner's request is sent while the
            // suspects are waiting. It must not join their line or be refused because that line is
            // full.
            var ownerReply = await owner.PostAsync("/connect.php", SignIn("Assiege", "secret1"));
            var replies = await Task.WhenAll(flood);
            Assert.StartsWith("SUCCES;", ownerReply.Text);
            // At least one guess must be turned away. How many are depends on timing, so the
            // number is not checked.
            Assert.Contains((HttpStatusCode.TooManyRequests, "ERROR;" + RefusalTexts.TooManyAttempts), replies);
            Assert.DoesNotContain(replies, r => r.Text.StartsWith("SUCCES", StringComparison.Ordinal));
        }
        finally
        {
            attackers.ForEach(a => a.Dispose());
        }
    }

    [Fact]
    public async Task Ten_thousand_guesses_from_twenty_addresses_all_fail_and_the_owner_still_signs_in()
    {
        // The clock is never advanced in this test, so no address gets a second allowance of
        // guesses however long the run takes.
        var clock = new ManualClock(Start);
        var s = await StartAsync(o => Fast(o, clock));
        await s.AccountAsync("Celebre", "le-vrai-mot-de-passe");
        var attackers = Enumerable.Range(10, 20).Select(n => LoopbackClients.From(s.Host.BaseAddress, n)).ToList();
        var succeeded = 0;
        var tried = 0;
        try
        {
            // Twenty loops of 500 guesses run in parallel, 10,000 in all. They share the two
            // counters, hence the Interlocked increments. A reply that is neither a success nor a
            // failed guess must be the 429 refusal.
            await Task.WhenAll(attackers.Select((http, a) => Task.Run(async () =>
            {
                for (var i = 0; i < 500; i++)
                {
                    var (status, text) = await http.PostAsync("/connect.php", SignIn("Celebre", $"essai-{a}-{i}"));
                    if (text.StartsWith("SUCCES", StringComparison.Ordinal))
                        Interlocked.Increment(ref succeeded);
                    else if (text == "ERROR;User not founded")
                        Interlocked.Increment(ref tried);
                    else
                        Assert.Equal((HttpStatusCode.TooManyRequests, "ERROR;" + RefusalTexts.TooManyAttempts), (status, text));
                }
            })));
        }
        finally
        {
            attackers.ForEach(a => a.Dispose());
        }
        Assert.Equal(0, succeeded);
        // With 10 failures allowed for each of 20 addresses, at most 200 guesses may reach the
        // password check. The lower bound of 1 shows that the guesses were not all refused from
        // the start.
        Assert.InRange(tried, 1, 20 * 10);
        await s.AccountAsync("Celebre", "le-vrai-mot-de-passe", create: false);
    }

    // Made with the managed Argon2 package the service used before libsodium: every stored hash of that time must still verify.
    [Theory]
    [InlineData("secret1", "$argon2id$v=19$m=19456,t=2,p=1$Z2FyZW5uZS1zZWwtMjAyNg$PjXZYc0zFp7HRVNCcB7e23ueUhO7ShLc0PBzF5zQnSA")]
    [InlineData("Mot de passe é", "$argon2id$v=19$m=256,t=1,p=1$YXV0cmUtc2VsLTE2b2N0IQ$LiqQzMNpwia9CXl5A2DBVGoaepTmX+vov8ewrj9mEiU")]
    public async Task Hashes_stored_before_the_switch_to_libsodium_still_verify(string password, string stored)
    {
        // The hasher's own cost is 256 KiB and 1 pass, while the first stored hash names 19456 KiB
        // and 2 passes. It verifies only if the cost is read from the stored text, so changing the
        // configured cost must not invalidate older hashes.
        var hasher = new PasswordHasher(256, 1);
        Assert.True(await hasher.VerifyAsync(password, stored));
        Assert.False(await hasher.VerifyAsync(password + "x", stored));
        // Each replacement matches one of the two stored hashes and changes a single character of
        // its salt. The right password must then fail, which shows that the salt takes part in the
        // result.
        Assert.False(await hasher.VerifyAsync(password, stored.Replace("$Z2Fy", "$Z2Fz").Replace("$YXV0", "$YXV1")));
    }

    /// <summary>
    /// The cases are an empty text, a text that is no hash, a salt that is too short, two lanes,
    /// too little memory, zero passes, a digest that is not base64 and another Argon2 variant.
    /// Verification must answer false for them, since an exception would turn a sign-in into a
    /// server error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("$argon2id$v=19$m=256,t=1,p=1$c2Vs$LiqQzMNpwia9CXl5A2DBVGoaepTmX+vov8ewrj9mEiU")]
    [InlineData("$argon2id$v=19$m=256,t=1,p=2$YXV0cmUtc2VsLTE2b2N0IQ$LiqQzMNpwia9CXl5A2DBVGoaepTmX+vov8ewrj9mEiU")]
    [InlineData("$argon2id$v=19$m=1,t=1,p=1$YXV0cmUtc2VsLTE2b2N0IQ$LiqQzMNpwia9CXl5A2DBVGoaepTmX+vov8ewrj9mEiU")]
    [InlineData("$argon2id$v=19$m=256,t=0,p=1$YXV0cmUtc2VsLTE2b2N0IQ$LiqQzMNpwia9CXl5A2DBVGoaepTmX+vov8ewrj9mEiU")]
    [InlineData("$argon2id$v=19$m=256,t=1,p=1$YXV0cmUtc2VsLTE2b2N0IQ$!!!")]
    [InlineData("$argon2i$v=19$m=256,t=1,p=1$YXV0cmUtc2VsLTE2b2N0IQ$LiqQzMNpwia9CXl5A2DBVGoaepTmX+vov8ewrj9mEiU")]
    public async Task A_damaged_stored_hash_verifies_as_false_without_throwing(string stored)
    {
        var hasher = new PasswordHasher(256, 1);
        // This is the password that matches the undamaged form of the hash, so where one parameter
        // is altered, false comes from that parameter and not from a wrong password.
        Assert.False(await hasher.VerifyAsync("Mot de passe é", stored));
    }

    [Fact]
    public async Task Hashes_beyond_the_running_ones_and_their_queue_are_refused_and_the_others_complete()
    {
        // One hash runs and two wait, so three callers fit at a time. At 32 MiB and 4 passes a
        // hash lasts long enough for the twelve callers to overlap.
        var hasher = new PasswordHasher(32 * 1024, 4, hashesAtOnce: 1, queueLength: 2);
        using var go = new Barrier(12);
        // Threads of their own, so that all twelve reach the hasher together whatever the pool's size.
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Factory.StartNew(() =>
        {
            // Holds each thread until all twelve have arrived, so the calls start together.
            go.SignalAndWait();
            return hasher.TryHashAsync("secret" + i);
        }, TaskCreationOptions.LongRunning).Unwrap()));
        // A null result is a refusal: the caller found the running slot and the queue taken.
        Assert.Contains(results, r => r == null);
        // At least the three that fit must complete. More may, when a slot frees before a late
        // caller arrives, but not twelve, since one refusal is required above.
        Assert.InRange(results.Count(r => r != null), 3, 11);
        // Task.WhenAll keeps the order of its tasks, so the index of a result gives back the
        // password it was made from.
        foreach (var (hash, i) in results.Select((r, i) => (r, i)).Where(p => p.r != null))
            Assert.True(await hasher.VerifyAsync("secret" + i, hash));
        // Completed and refused calls must both give their place back. A count left above zero
        // would shrink the queue for good.
        Assert.Equal(0, hasher.Pending);
    }

    [Fact]
    public async Task Sign_ins_beyond_the_hash_queue_get_a_french_busy_reply_and_the_service_recovers()
    {
        // One hash of 64 MiB and 4 passes runs and one waits, so twelve sign-ins at once overflow
        // the queue.
        var s = await StartAsync(o =>
        {
            o.PasswordHashMemoryKiB = 64 * 1024;
            o.PasswordHashIterations = 4;
            o.PasswordHashesAtOnce = 1;
            o.PasswordHashQueue = 1;
        });
        await s.AccountAsync("Presse", "secret1");
        // The password is the right one, so a refusal here comes from load and not from a failed
        // guess.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => s.PostAsync("/connect.php", null, SignIn("Presse", "secret1"))));
        Assert.Contains((HttpStatusCode.ServiceUnavailable, "ERROR;" + RefusalTexts.Busy), replies);
        Assert.All(replies, r => Assert.True(r.Text.StartsWith("SUCCES;") || r.Status == HttpStatusCode.ServiceUnavailable, r.Text));
        // Once the burst is over, the same sign-in must work again: being busy leaves no lasting
        // mark on the account.
        await s.AccountAsync("Presse", "secret1", create: false);
    }

    [Fact]
    public async Task Refusals_carry_their_status_and_a_french_reason_and_the_game_compared_texts_stay()
    {
        var clock = new ManualClock(Start);
        var s = await StartAsync(o =>
        {
            o.Clock = clock;
            o.AttemptsPerAddress = 40;
        });
        // Three sessions of one account: token stays valid, revoked is ended by the disconnect,
        // and stale is left unused until the clock passes its lifetime. The last case below still
        // uses token, so a disconnect must end only its own session.
        var (id, token) = await s.AccountAsync("Parleur", "secret1");
        var (_, revoked) = await s.AccountAsync("Parleur", "secret1", create: false);
        await s.PostOkAsync("/connect.php", revoked, ("operation", "disconnect"));
        var (_, stale) = await s.AccountAsync("Parleur", "secret1", create: false);
        var get = new[] { ("operation", "get"), ("game", "kpw"), ("id", id.ToString()) };

        // Each case holds a function, so requests go out one at a time in the loop and not while
        // the array is built. A missing session or an unreadable body carries an HTTP error
        // status. Account and game errors, such as a wrong password or a taken pseudo, come with
        // 200 and only the text tells. The too large body has a name as long as the whole limit,
        // so the other fields push it over.
        var cases = new (string What, Func<Task<(HttpStatusCode, string)>> Send, HttpStatusCode Status, string Reason)[]
        {
            ("no token", () => s.PostAsync("/cloudsave.php", null, get), HttpStatusCode.Unauthorized, RefusalTexts.SessionExpired),
            ("revoked token", () => s.PostAsync("/cloudsave.php", revoked, get), HttpStatusCode.Unauthorized, RefusalTexts.SessionExpired),
            ("unknown token", () => s.PostAsync("/cloudsave.php", "not-a-token", get), HttpStatusCode.Unauthorized, RefusalTexts.SessionExpired),
            ("score without token", () => s.PostAsync($"/kpw/event-score.php?type=insert-score&membre={id}&score=5"), HttpStatusCode.Unauthorized, RefusalTexts.SessionExpired),
            ("achievement without token", () => s.PostAsync("/games/achievements/unlock", null, ("id", id.ToString()), ("achievement", "achievement_wow")), HttpStatusCode.Unauthorized, RefusalTexts.SessionExpired),
            ("body too large", () => s.PostAsync("/connect.php", null, ("operation", "connectWithInt"), ("name", new string('n', s.Options.MaxBodyBytes)), ("pwd", "secret1")), HttpStatusCode.RequestEntityTooLarge, RefusalTexts.TooLarge),
            ("unknown charset", () => Raw(s, "/connect.php", "application/x-www-form-urlencoded; charset=utf-7", "operation=infos&id=1"), HttpStatusCode.UnsupportedMediaType, RefusalTexts.UnsupportedFormat),
            ("multipart without boundary", () => Raw(s, "/connect.php", "multipart/form-data", "operation=infos"), HttpStatusCode.BadRequest, RefusalTexts.BadRequest),
            ("sign-in, wrong password", () => s.PostAsync("/connect.php", null, SignIn("Parleur", "secret2")), HttpStatusCode.OK, RefusalTexts.UserNotFound),
            ("sign-up, taken", () => s.PostAsync("/connect.php", null, ("operation", "createWithInt"), ("name", "parleur"), ("pwd", "secret1")), HttpStatusCode.OK, RefusalTexts.UserExists),
            ("sign-up, short pseudo", () => s.PostAsync("/connect.php", null, ("operation", "createWithInt"), ("name", "abc"), ("pwd", "secret1")), HttpStatusCode.OK, RefusalTexts.PseudoLength),
            ("sign-up, short password", () => s.PostAsync("/connect.php", null, ("operation", "createWithInt"), ("name", "Bavard"), ("pwd", "12345")), HttpStatusCode.OK, RefusalTexts.PasswordLength),
            ("sign-up, separator", () => s.PostAsync("/connect.php", null, ("operation", "createWithInt"), ("name", "Bav;ard"), ("pwd", "secret1")), HttpStatusCode.OK, RefusalTexts.PseudoCharacters),
            ("unknown operation", () => s.PostAsync("/connect.php", null, ("operation", "dance")), HttpStatusCode.OK, RefusalTexts.UnknownOperation),
            ("details of nobody", () => s.PostAsync("/connect.php", null, ("operation", "infos"), ("id", "424242")), HttpStatusCode.OK, RefusalTexts.UserNotFound),
            ("save of another game", () => s.PostAsync("/cloudsave.php", token, ("operation", "get"), ("game", ""), ("id", id.ToString())), HttpStatusCode.OK, RefusalTexts.UnknownGame),
        };
        // The case's name is the assertion message, since a failed comparison of the pair would
        // not say which request it was.
        foreach (var (what, send, status, reason) in cases)
            Assert.True((status, "ERROR;" + reason) == await send(), what);

        // A session idle past its lifetime reads as expired too.
        clock.Advance(s.Options.SessionIdleLifetime + TimeSpan.FromMinutes(1));
        Assert.Equal((HttpStatusCode.Unauthorized, "ERROR;" + RefusalTexts.SessionExpired), await s.PostAsync("/cloudsave.php", stale, get));

        // These sign-ins use the right password, so what runs out is the limit of 40 attempts per
        // address, which counts successes too. The replies in the loop are not checked; only the
        // one after it must be refused.
        for (var i = 0; i < 40; i++)
            await s.PostAsync("/connect.php", null, SignIn("Parleur", "secret1"));
        Assert.Equal((HttpStatusCode.TooManyRequests, "ERROR;" + RefusalTexts.TooManyAttempts), await s.PostAsync("/connect.php", null, SignIn("Parleur", "secret1")));
    }

    /// <summary>
    /// Covers missing, empty and repeated fields, broken percent escapes, invalid UTF-8, bodies
    /// that are no form and cut multipart data. Some rows fix finer rules: six plus signs decode to
    /// six spaces and fail on length, so blanks do not count towards a pseudo. Two names with two
    /// passwords must not sign in, although the first name and the last password belong together.
    /// An unknown charset name does not stop the form from being read.
    /// </summary>
    public static TheoryData<string, string, string> MalformedForms => new()
    {
        // content type, body, the reply expected (ending with ";": its first piece only)
        { "application/x-www-form-urlencoded", "operation=connectWithInt&name=Cible&pwd=", "ERROR;User not founded" },
        { "application/x-www-form-urlencoded", "operation=connectWithInt&name=&pwd=", "ERROR;User not founded" },
        { "application/x-www-form-urlencoded", "operation=connectWithInt&name=Cible", "ERROR;User not founded" },
        { "application/x-www-form-urlencoded", "operation=connectWithInt&pwd=secret1", "ERROR;User not founded" },
        { "application/x-www-form-urlencoded", "operation=connectWithInt&name=Cible&pwd=%00%00%00%00%00%00", "ERROR;" },
        { "application/x-www-form-urlencoded", "operation=connectWithInt&name=%ED%A0%80Cible&pwd=secret1", "ERROR;User not founded" },
        { "application/x-www-form-urlencoded", "operation=connectWithInt&name=%zz%&pwd=%", "ERROR;User not founded" },
        { "application/x-www-form-urlencoded", "operation=connectWithInt&name=Cible&name=Autre&pwd=secret2&pwd=secret1", "ERROR;User not founded" },
        { "application/x-www-form-urlencoded", "operation=createWithInt&name=&pwd=", "ERROR;" },
        { "application/x-www-form-urlencoded", "operation=createWithInt&name=Nouveau&pwd=", "ERROR;" + RefusalTexts.PasswordLength },
        { "application/x-www-form-urlencoded", "operation=createWithInt&name=%ED%A0%80Nouveau&pwd=secret1", "SUCCES;" },
        { "application/x-www-form-urlencoded", "operation=createWithInt&name=%E2%80%8B%E2%80%8B%E2%80%8B%E2%80%8B&pwd=secret1", "ERROR;" + RefusalTexts.PseudoCharacters },
        { "application/x-www-form-urlencoded", "operation=createWithInt&name=++++++&pwd=secret1", "ERROR;" + RefusalTexts.PseudoLength },
        { "application/x-www-form-urlencoded", "operation=createWithInt&pwd=secret1", "ERROR;" + RefusalTexts.MissingNameOrPassword },
        { "application/x-www-form-urlencoded", "operation=infos", "ERROR;User not founded" },
        { "application/x-www-form-urlencoded", "operation=infos&id=1e3", "ERROR;User not founded" },
        { "application/x-www-form-urlencoded", "operation=infos&id=-1", "ERROR;User not founded" },
        { "application/x-www-form-urlencoded", "operation=", "ERROR;" + RefusalTexts.UnknownOperation },
        { "application/x-www-form-urlencoded", "", "ERROR;" + RefusalTexts.UnknownOperation },
        { "application/x-www-form-urlencoded", "&&&==&=", "ERROR;" + RefusalTexts.UnknownOperation },
        { "text/plain", "operation=connectWithInt&name=Cible&pwd=secret1", "ERROR;" + RefusalTexts.UnknownOperation },
        { "application/json", "{\"operation\":\"connectWithInt\"}", "ERROR;" + RefusalTexts.UnknownOperation },
        { "", "operation=connectWithInt&name=Cible&pwd=secret1", "ERROR;" + RefusalTexts.UnknownOperation },
        { "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"operation\"\r\n\r\nconnectWithInt\r\n--xyz\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nCible\r\n--xyz--\r\n", "ERROR;User not founded" },
        { "multipart/form-data; boundary=xyz", "--xyz\r\nnot a part", "ERROR;" },
        { "application/x-www-form-urlencoded; charset=nonsense", "operation=infos&id=1", "SUCCES;" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task A_malformed_account_form_gets_an_error_reply_never_a_server_error(string contentType, string body, string expected)
    {
        var s = await StartAsync();
        // Cible really exists with this password, so the forms that name it are aimed at a live
        // account. It is also the first account of a new database, the one the row with id=1 asks
        // for.
        await s.AccountAsync("Cible", "secret1");
        var (status, text) = await Raw(s, "/connect.php", contentType, body);
        // A 4xx status is accepted, because some bodies are refused before the operation is looked
        // at. Only 5xx fails.
        Assert.True((int)status < 500, $"{(int)status} {text}");
        if (expected.EndsWith(';'))
            Assert.StartsWith(expected, text);
        else
            Assert.Equal(expected, text);
        // The account must still accept its password after the malformed request.
        await s.AccountAsync("Cible", "secret1", create: false);
    }

    [Fact]
    public async Task The_fixture_fails_a_test_on_an_error_line_it_did_not_expect()
    {
        var s = await StartAsync();
        var (id, token) = await s.AccountAsync("Fragile", "secret1");
        // A store closed under the service: the next write fails inside the request.
        await s.Host.Services.Store.DisposeAsync();
        var (status, text) = await s.PostAsync("/cloudsave.php", token, ("operation", "edit"), ("game", "kpw"), ("id", id.ToString()), ("save", SaveRecords.Of("Fragile")));
        Assert.Equal((HttpStatusCode.InternalServerError, "ERROR;" + RefusalTexts.ServerError), (status, text));
        // The failed write has to show up as an unexpected error, and the assertion other tests
        // rely on has to throw for it. Otherwise they could pass over a server error unnoticed.
        Assert.NotEmpty(s.UnexpectedErrors());
        Assert.ThrowsAny<Xunit.Sdk.XunitException>(s.AssertNoUnexpectedErrors);
        // Declaring the error after it was logged still covers it, so the list is worked out when
        // it is asked for.
        s.ExpectErrors("Error on /cloudsave.php");
        Assert.Empty(s.UnexpectedErrors());
    }

    /// <summary>
    /// Sends the body byte for byte, without the form encoding that would repair it.
    /// </summary>
    static async Task<(HttpStatusCode, string)> Raw(TestService s, string path, string contentType, string body)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Added without validation, so a header value that the typed property could reject still
        // reaches the server. An empty type sends no Content-Type header, as ByteArrayContent sets
        // none itself.
        if (contentType.Length > 0)
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await s.Http.PostAsync(path.TrimStart('/'), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Nothing is shared to set up: tests that need a service start one with their own options.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// xUnit creates a new instance of the class for each test and calls this after it, also when
    /// it failed, so the stack holds only what that test started.
    /// </summary>
    public async Task DisposeAsync()
    {
        while (_cleanup.TryPop(out var item))
            await item.DisposeAsync();
    }
}
