/*
 * Runs several service nodes over one fresh PostgreSQL schema and checks that what one node
 * records binds the others: sign-in limits, rankings, competition closing and ended sessions.
 * StartNodesAsync starts a pair with the same settings, and the tests spread requests over both
 * before comparing replies or reading the store. The database and its nodes go on a cleanup stack,
 * which DisposeAsync empties after the test. Tests about windows or competition times give both
 * nodes one ManualClock; the test of sign-in spacing measures real time.
 */
using System.Diagnostics;
using System.Net;
using Garenne.Web.Http;
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

/// <summary>Two service nodes on one PostgreSQL database must behave as one service.</summary>
public sealed class WebNodesTests : IAsyncLifetime
{
    /// <summary>
    /// A fixed instant, so that window edges and competition bounds do not depend on when the tests
    /// run.
    /// </summary>
    static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
    readonly Stack<IAsyncDisposable> _cleanup = new();

    /// <summary>Two nodes with the same settings on a fresh schema.</summary>
    async Task<(TestService A, TestService B)> StartNodesAsync(Action<WebServiceOptions>? configure = null)
    {
        var db = await TestDatabase.CreateAsync(postgres: true);
        // Pushed before a node starts, so the schema is dropped even if starting one fails.
        _cleanup.Push(db);
        // The callback runs once per node on a separate options object, but what it captures, such
        // as a clock, is shared by both.
        var a = await TestService.StartAsync(db.Options(configure));
        _cleanup.Push(a);
        var b = await TestService.StartAsync(db.Options(configure));
        _cleanup.Push(b);
        return (a, b);
    }

    static (string, string)[] SignIn(string name, string pwd) => [("operation", "connectWithInt"), ("name", name), ("pwd", pwd)];

    static readonly (HttpStatusCode, string) TooMany = (HttpStatusCode.TooManyRequests, "ERROR;" + RefusalTexts.TooManyAttempts);
    /// <summary>
    /// A wrong password is answered with status 200 and an error text, so the tests compare status
    /// and text together.
    /// </summary>
    static readonly (HttpStatusCode, string) WrongPassword = (HttpStatusCode.OK, "ERROR;User not founded");

    [PostgresFact]
    public async Task Failures_of_an_address_on_a_pseudo_count_on_every_node()
    {
        // The other limits keep the high values of TestDatabase.Options, so only this one can
        // refuse here.
        var (a, b) = await StartNodesAsync(o => o.SignInFailuresPerPseudo = 4);
        await a.AccountAsync("Cible42", "le-bon-secret");
        // Two failures on each node: four in all, the limit.
        foreach (var node in new[] { a, b, a, b })
            Assert.Equal(WrongPassword, await node.PostAsync("/connect.php", null, SignIn("Cible42", "essai-faux")));
        // The fifth failure gets the throttle's reply instead of the wrong-password one; a node
        // counting alone would have seen only two.
        Assert.Equal(TooMany, await a.PostAsync("/connect.php", null, SignIn("Cible42", "essai-faux")));
        // The right password is refused too: once the limit is reached, it does not let this
        // address in.
        Assert.Equal(TooMany, await b.PostAsync("/connect.php", null, SignIn("Cible42", "le-bon-secret")));
    }

    [PostgresFact]
    public async Task Shared_failures_age_out_of_their_window_and_their_rows_are_dropped()
    {
        var clock = new ManualClock(Noon);
        string? connection = null;
        var (a, b) = await StartNodesAsync(o =>
        {
            o.Clock = clock;
            o.SignInFailuresPerPseudo = 2;
            // A tiny slowdown keeps the spacing of sign-ins on this pseudo from delaying the test.
            o.SignInSlowdown = TimeSpan.FromMilliseconds(1);
            o.SignInSlowdownMax = TimeSpan.FromMilliseconds(1);
            // Both nodes give the same string, and it carries the schema's search path, so the
            // query below reads this test's rows.
            connection = o.PostgresConnectionString;
        });
        await a.AccountAsync("Patient42", "le-bon-secret");
        Assert.Equal(WrongPassword, await a.PostAsync("/connect.php", null, SignIn("Patient42", "essai-faux")));
        // The first failure is at 12:00 and the second at 12:10, on the other node, so they leave
        // the window at different times.
        clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(WrongPassword, await b.PostAsync("/connect.php", null, SignIn("Patient42", "essai-faux")));
        Assert.Equal(TooMany, await a.PostAsync("/connect.php", null, SignIn("Patient42", "le-bon-secret")));
        // Past fifteen minutes (and the end of its sixty-fourth of the window) the first failure has left it.
        clock.Advance(TimeSpan.FromMinutes(5));
        // At 12:15:00 the first failure still counts, because its slice of the window has not
        // ended.
        Assert.Equal(TooMany, await a.PostAsync("/connect.php", null, SignIn("Patient42", "le-bon-secret")));
        // A slice is 900 s / 64, about 14.1 s, so 15 s more is enough. One failure is left, below
        // the limit of two, and the sign-in passes.
        clock.Advance(TimeSpan.FromSeconds(15));
        Assert.StartsWith("SUCCES;", (await b.PostAsync("/connect.php", null, SignIn("Patient42", "le-bon-secret"))).Text);

        var services = a.Host.Services;
        // Expiry is run by hand so that the rows can be checked at a known moment.
        await services.SharedThrottles!.ExpireThrottlesAsync(services.Now, services.SharedThrottleWindows);
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var count = new Npgsql.NpgsqlCommand("SELECT kind, sum(count) FROM throttle_counts GROUP BY kind ORDER BY kind", c);
        var left = new List<string>();
        await using (var r = await count.ExecuteReaderAsync())
            while (await r.ReadAsync())
                left.Add($"{r.GetString(0)}={r.GetInt64(1)}");
        // The two sign-ins of the last minute, and the pseudo's one failure of the last fifteen; the pair's were cleared by the success.
        Assert.Equal(["address=2", "pseudo=1"], left);
    }

    [PostgresFact]
    public async Task The_attempts_of_an_address_count_on_every_node()
    {
        // This limit counts attempts, not failures: the sign-ins below use the right password and
        // still use it up.
        var (a, b) = await StartNodesAsync(o => o.AttemptsPerAddress = 6);
        await a.AccountAsync("Voisin42", "le-bon-secret");
        // The sign-up was one; five more, spread over the nodes.
        foreach (var node in new[] { b, a, b, a, b })
            Assert.Equal(HttpStatusCode.OK, (await node.PostAsync("/connect.php", null, SignIn("Voisin42", "le-bon-secret"))).Status);
        Assert.Equal(TooMany, await a.PostAsync("/connect.php", null, SignIn("Voisin42", "le-bon-secret")));
        // Signing up draws on the same count as signing in, even for a new name.
        Assert.Equal(TooMany, await b.PostAsync("/connect.php", null, ("operation", "createWithInt"), ("name", "Autre42"), ("pwd", "le-bon-secret")));
    }

    [PostgresFact]
    public async Task Failures_on_a_pseudo_spread_over_the_nodes_space_out_its_sign_ins_on_both()
    {
        var spacing = TimeSpan.FromMilliseconds(400);
        var (a, b) = await StartNodesAsync(o =>
        {
            o.SignInFailuresPerPseudo = 4;
            o.SignInSlowdown = spacing;
            // With the maximum equal to the base, the gap cannot grow with more failures, which
            // keeps the expected total predictable.
            o.SignInSlowdownMax = spacing;
        });
        await a.AccountAsync("Lente42", "le-bon-secret");
        // Four guessers, each failing once, two on each node: no address is refused, but the pseudo is at its limit.
        var guessers = Enumerable.Range(10, 4).Select(n => LoopbackClients.From((n % 2 == 0 ? a : b).Host.BaseAddress, n)).ToList();
        var owners = Enumerable.Range(20, 4).Select(n => LoopbackClients.From((n % 2 == 0 ? a : b).Host.BaseAddress, n)).ToList();
        try
        {
            foreach (var g in guessers)
                Assert.Equal(WrongPassword, await g.PostAsync("/connect.php", SignIn("Lente42", "essai-faux")));
            // Four clean sign-ins at once, two per node, take their turns one after another across the nodes.
            var clock = Stopwatch.StartNew();
            var replies = await Task.WhenAll(owners.Select(o => o.PostAsync("/connect.php", SignIn("Lente42", "le-bon-secret"))));
            Assert.All(replies, r => Assert.StartsWith("SUCCES;", r.Text));
            // Four turns have three gaps: 3 × 400 ms = 1200 ms, less a tenth for timer tolerance,
            // gives 1080 ms. Nodes spacing only their own two sign-ins would need about 400 ms.
            Assert.True(clock.Elapsed >= spacing * 3 * 0.9, $"four sign-ins took {clock.Elapsed.TotalMilliseconds:0} ms: the nodes did not share the spacing");
        }
        finally
        {
            // These clients are not on the cleanup stack, so they are released here even when an
            // assertion fails.
            guessers.Concat(owners).ToList().ForEach(h => h.Dispose());
        }
    }

    [PostgresFact]
    public async Task A_score_posted_on_one_node_shows_at_once_in_the_ranking_of_the_other()
    {
        // A clock that stands still: the kept ranking never grows old by itself here.
        var clock = new ManualClock(Noon);
        var (a, b) = await StartNodesAsync(o =>
        {
            o.Clock = clock;
            // Noon falls inside the competition, so scores are accepted.
            o.CompetitionStart = Noon.AddHours(-1);
            o.CompetitionEnd = Noon.AddHours(2);
        });
        var (first, firstToken) = await a.AccountAsync("Premier42", "secret1");
        var (second, secondToken) = await b.AccountAsync("Second42", "secret1");
        Assert.Equal("OK", await a.PostOkAsync($"/kpw/event-score.php?type=insert-score&membre={first}&score=40", firstToken));
        // Asking now makes node a keep a ranking, which the post on b must then make stale.
        Assert.Equal($"{first};40;Premier42\n\n", await a.PostOkAsync("/kpw/event-score.php?type=get-top-plus"));

        Assert.Equal("OK", await b.PostOkAsync($"/kpw/event-score.php?type=insert-score&membre={second}&score=90", secondToken));
        Assert.Equal($"{second};90;Second42\n\n{first};40;Premier42\n\n", await a.PostOkAsync("/kpw/event-score.php?type=get-top-plus"));
        // The token issued by a is used on b, and the 95 replaces the player's 40 and moves them
        // back to first place.
        Assert.Equal("OK", await b.PostOkAsync($"/kpw/event-score.php?type=insert-score&membre={first}&score=95", firstToken));
        Assert.Equal($"{first};95;Premier42\n\n{second};90;Second42\n\n", await a.PostOkAsync("/kpw/event-score.php?type=get-top-plus"));
        // Nothing posted since: the kept reply serves, on both nodes alike.
        Assert.Equal(await a.PostOkAsync("/kpw/event-score.php?type=get-top-plus"), await b.PostOkAsync("/kpw/event-score.php?type=get-top-plus"));
    }

    [PostgresFact]
    public async Task A_competition_closed_on_both_nodes_at_once_closes_once_with_one_gift_list()
    {
        var clock = new ManualClock(Noon);
        var (a, b) = await StartNodesAsync(o =>
        {
            o.Clock = clock;
            o.CompetitionStart = Noon.AddHours(-1);
            o.CompetitionEnd = Noon.AddHours(1);
        });
        var players = new List<(int Id, string Token)>();
        for (var i = 1; i <= 12; i++)
        {
            // Odd players sign up and post on b, even ones on a. Scores run from 10 for Lapin01 to
            // 120 for Lapin12, without ties, so the order is certain.
            var node = i % 2 == 0 ? a : b;
            var (id, token) = await node.AccountAsync($"Lapin{i:00}", "secret1");
            players.Add((id, token));
            Assert.Equal("OK", await node.PostOkAsync($"/kpw/event-score.php?type=insert-score&membre={id}&score={10 * i}", token));
        }
        // Looked up before the clock moves, while the competition is still the current one.
        var competition = (await a.Host.Services.Store.FindCurrentCompetitionAsync(clock.GetUtcNow().ToUnixTimeMilliseconds()))!;
        // It is now 14:00, an hour past the end.
        clock.Advance(TimeSpan.FromHours(2));

        // Both nodes close it at once, by hand and by the rankings their players ask for.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Task.Run starts the calls on pool threads, so closes and gift requests from both nodes
        // really overlap.
        var closes = Enumerable.Range(0, 8).Select(i => Task.Run(() => (i % 2 == 0 ? a : b).Host.Services.Store.CloseCompetitionAsync(competition.Id, now, 100))).ToList();
        var gifts = Enumerable.Range(0, 8).Select(i => Task.Run(() => (i % 2 == 0 ? a : b).PostOkAsync("/kpw/gift.txt"))).ToList();
        await Task.WhenAll(Task.WhenAll(closes), Task.WhenAll(gifts));
        var closedHere = closes.Count(c => c.Result);
        // Zero is valid: a gift request may have closed the competition first, and then none of
        // the direct calls did. Two would mean that it closed twice.
        Assert.InRange(closedHere, 0, 1);

        // The list holds the ten best, from Lapin12 down to Lapin03: 2 for the first, 1 for
        // Lapin11 and Lapin10, 0 for the rest. Lapin02 and Lapin01 are left out.
        var expected = string.Concat(Enumerable.Range(3, 10).Reverse().Select(i => $"Lapin{i:00};{(i == 12 ? 2 : i >= 10 ? 1 : 0)}\n"));
        Assert.All(gifts, g => Assert.Equal(expected, g.Result));
        Assert.Equal(expected, await b.PostOkAsync("/kpw/gift.txt"));
        var ranking = await a.Host.Services.Store.GetFinalRankingAsync(competition.Id);
        // The final ranking keeps all twelve players, including the two missing from the gift
        // list, with places 1 to 12 by falling score.
        Assert.Equal(Enumerable.Range(1, 12).Reverse().Select(i => 10 * i), ranking.Select(r => r.Score));
        Assert.Equal(Enumerable.Range(1, 12), ranking.Select(r => r.Place));
        // Closing again reports false, on whichever node it is tried.
        Assert.False(await b.Host.Services.Store.CloseCompetitionAsync(competition.Id, now, 100));
    }

    [PostgresFact]
    public async Task Nodes_started_together_from_the_same_settings_make_the_competition_once()
    {
        var db = await TestDatabase.CreateAsync(postgres: true);
        _cleanup.Push(db);
        var options = db.Options(o =>
        {
            o.CompetitionStart = Noon.AddHours(-1);
            o.CompetitionEnd = Noon.AddHours(1);
        });
        // The three nodes start concurrently on an empty schema, so creating the tables and the
        // competition is raced as well.
        var nodes = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestService.StartAsync(options)));
        foreach (var node in nodes)
            _cleanup.Push(node);
        // Restarts racing each other, as a rolling deployment may do.
        await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() =>
            WebServiceHost.EnsureConfiguredCompetitionAsync(nodes[i % nodes.Length].Host.Services.Store, options))));
        // Three starts and twelve repeated calls must leave a single row.
        var competition = Assert.Single(await nodes[0].Host.Services.Store.ListCompetitionsAsync());
        Assert.Equal((Noon.AddHours(-1), Noon.AddHours(1)), (competition.Start, competition.End));
    }

    [PostgresTheory]
    [InlineData("disconnect")]
    [InlineData("ban")]
    public async Task A_session_ended_on_one_node_is_refused_on_the_other(string how)
    {
        var (a, b) = await StartNodesAsync();
        var (id, token) = await a.AccountAsync("Partant42", "secret1");
        var record = SaveRecords.Of("avant");
        // Using the token on b first proves that it is valid there, so the later refusals can only
        // come from ending the session on a.
        Assert.Equal("OK", await b.PostOkAsync("/cloudsave.php", token, ("operation", "save"), ("game", "kpw"), ("id", id.ToString()), ("save", record)));
        Assert.Equal(record, await b.PostOkAsync("/cloudsave.php", token, ("operation", "get"), ("game", "kpw"), ("id", id.ToString())));

        // One case ends the session through the player's own request, the other through a ban
        // written straight to the store.
        if (how == "disconnect")
            Assert.Equal("OK", await a.PostOkAsync("/connect.php", token, ("operation", "disconnect")));
        else
            Assert.True(await a.Host.Services.Store.SetBannedAsync(id, true));

        var refused = (HttpStatusCode.Unauthorized, "ERROR;" + RefusalTexts.SessionExpired);
        Assert.Equal(refused, await b.PostAsync("/cloudsave.php", token, ("operation", "get"), ("game", "kpw"), ("id", id.ToString())));
        // Writing is refused as well as reading, so an ended session cannot alter the save.
        Assert.Equal(refused, await b.PostAsync("/cloudsave.php", token, ("operation", "edit"), ("game", "kpw"), ("id", id.ToString()), ("save", SaveRecords.Of("apres"))));
        Assert.Equal(refused, await a.PostAsync("/cloudsave.php", token, ("operation", "get"), ("game", "kpw"), ("id", id.ToString())));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Last in, first out: nodes stop before the schema they use is dropped. Disposing a node
        // also fails the test if it logged an unexpected error.
        while (_cleanup.TryPop(out var d))
            await d.DisposeAsync();
    }
}
