/*
 * Answers the competition routes in plain text. The score route picks its action from the query:
 * the live top or a new score. The top is kept as a finished reply in the shared services, reused
 * only while the competition, two score versions and a short lifetime still hold; an accepted
 * score raises the local version. Final scores and gifts are two renderings of one ranking, read
 * after due competitions are closed.
 */
using Garenne.Contract;
using System.Globalization;
using System.Text;
using Garenne.Web.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Garenne.Web.Competitions;

/// <summary>The competition: reachability, scores, the final ranking, the gift list and the published window.</summary>
public static class CompetitionEndpoints
{
    public const int TopLimit = 100;
    public const int RankingLimit = 100;
    const string SaveGame = WebFields.CloudGame;
    // New saves may show up to this late in the ranking; new scores, from any node, never do.
    const long TopCacheMilliseconds = 1000;

    static readonly string[] Methods = ["GET", "POST"];

    public static void MapCompetitions(this IEndpointRouteBuilder app, WebServices services)
    {
        var rolling = new RollingCompetition(services);
        app.MapMethods(WebPaths.ContestScores, Methods, async (HttpContext context) =>
        {
            // Runs before the type is looked at, so the branches below can find a competition made
            // by this very request.
            await rolling.EnsureAsync();
            var query = context.Request.Query;
            if (!query.ContainsKey(WebFields.Type))
                return Replies.Text("NO");
            return query[WebFields.Type].ToString() switch
            {
                WebFields.TopScores => await TopAsync(services),
                WebFields.InsertScore => await InsertAsync(services, context, query[WebFields.Member].ToString(), query[WebFields.Score].ToString()),
                _ => Replies.Error(RefusalTexts.UnknownType),
            };
        });

        app.MapMethods(WebPaths.ContestFinalScores, Methods, async () =>
        {
            var ranking = await FinalRankingAsync(services);
            var text = new StringBuilder();
            foreach (var row in ranking)
                text.Append(row.Score.ToString(CultureInfo.InvariantCulture)).Append(';').Append(row.Name).Append('\n');
            return Replies.Text(text.ToString());
        });

        app.MapMethods(WebPaths.ContestGifts, Methods, async () =>
        {
            var ranking = await FinalRankingAsync(services);
            var text = new StringBuilder();
            // Level 0 is listed; only a negative level leaves the row out. The name comes first
            // here, unlike the final scores.
            foreach (var row in ranking.Where(r => r.GiftLevel >= 0))
                text.Append(row.Name).Append(';').Append(row.GiftLevel.ToString(CultureInfo.InvariantCulture)).Append('\n');
            return Replies.Text(text.ToString());
        });

        app.MapMethods(WebPaths.ContestWindow, Methods, async () =>
        {
            await rolling.EnsureAsync();
            var competition = await services.Store.FindCurrentOrNextCompetitionAsync(services.Now);
            if (competition == null)
                return Replies.Text("");
            // The Z is copied as a plain letter, so the times must be in UTC already; the
            // invariant culture keeps the colons as they are.
            return Replies.Text(string.Join(';',
                competition.Start.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
                competition.End.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
                competition.PeriodMinutes.ToString(CultureInfo.InvariantCulture),
                competition.MaxScore.ToString(CultureInfo.InvariantCulture)));
        });
    }

    static async Task<IResult> TopAsync(WebServices s)
    {
        var now = s.Now;
        // Read before the rows: a score posted here during the query raises the counter, so this
        // reply is stored under the old version and the next request rebuilds it. Read afterwards,
        // old rows could pass for current.
        var version = Interlocked.Read(ref s.ScoreVersion);
        var (competition, sharedVersion) = await s.Store.FindCurrentCompetitionAndScoresVersionAsync(now);
        if (competition == null)
            return Replies.Text("");
        // The lifetime ends strictly: a reply built at 5000 serves through 5999 and is rebuilt at
        // 6000, even with no new score.
        if (s.TopReply is { } cached && cached.CompetitionId == competition.Id && cached.Version == version &&
            cached.SharedVersion == sharedVersion && now < cached.ExpiresAt)
            return Replies.Text(cached.Text);
        var rows = await s.Store.GetTopAsync(competition.Id, SaveGame, TopLimit);
        var text = new StringBuilder();
        foreach (var row in rows)
        {
            text.Append(row.AccountId.ToString(CultureInfo.InvariantCulture)).Append(';')
                .Append(row.Best.ToString(CultureInfo.InvariantCulture)).Append(';')
                .Append(row.Name).Append('\n');
            // The record is the player's own text: it must not break the two-lines-per-participant layout.
            text.Append(TextRules.OneLine(row.Record)).Append('\n');
        }
        var reply = text.ToString();
        s.TopReply = new WebServices.CachedTop(competition.Id, version, sharedVersion, now + TopCacheMilliseconds, reply);
        return Replies.Text(reply);
    }

    static async Task<IResult> InsertAsync(WebServices s, HttpContext context, string member, string scoreText)
    {
        if (!Ids.TryParse(member, out var id) || !Ids.TryParseScore(scoreText, out var score))
            return Replies.Error(RefusalTexts.BadMemberOrScore);
        // The signed-in account must be the member named in the query; any other result, including
        // no account, gets a 401.
        if (await s.AuthenticateAsync(context.Request) != id)
            return Replies.Unauthorized();
        var now = s.Now;
        var version = Interlocked.Read(ref s.ScoreVersion);
        var competition = await s.Store.FindCurrentCompetitionAsync(now);
        if (competition == null)
            return Replies.Error(RefusalTexts.NoCompetition);
        // Both ends are allowed: with a maximum of 500, 0 and 500 pass and 501 is refused. The
        // maximum is the competition's own, hence the lookup first.
        if (score < 0 || score > competition.MaxScore)
            return Replies.Error(RefusalTexts.ScoreRefused);
        // Must finish before the counter is raised; the other way round, a top request in between
        // could cache the old rows under the new version.
        await s.Store.RecordScoreAsync(competition.Id, id, score, now);
        // The player reads the ranking right after posting: this node must not answer from before the post.
        Interlocked.Increment(ref s.ScoreVersion);
        return Replies.Ok();
    }

    static async Task<IReadOnlyList<Storage.RankingRow>> FinalRankingAsync(WebServices s)
    {
        // Closing comes first so that a competition that has just ended can be the one found next.
        // With none closed, both callers send an empty text.
        await s.Store.CloseDueCompetitionsAsync(s.Now, RankingLimit);
        var closed = await s.Store.FindLastClosedCompetitionAsync();
        return closed == null ? [] : await s.Store.GetFinalRankingAsync(closed.Id);
    }
}
