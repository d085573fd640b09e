/*
 * Maps four routes under /games onto the store: unlocking and listing achievements, posting a
 * score and reading the top of the single leaderboard. Handlers that take a form read it through
 * FormReader first and answer a failed read at once, then check the fields, and only then call the
 * store. A refused field comes back as "ERROR;" and a reason under status 200, while form, token
 * and rate failures carry their own HTTP status.
 */
using System.Globalization;
using System.Text;
using Garenne.Web.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Garenne.Web.Games;

/// <summary>Our stand-in for the games service: achievements per account and the best-score leaderboard.</summary>
public static class GamesEndpoints
{
    public const string Leaderboard = "leaderboard_meilleurs_scores";
    const int MaxScore = 1_000_000;
    const int TopLimit = 100;

    static readonly string[] Methods = ["GET", "POST"];

    public static void MapGames(this IEndpointRouteBuilder app, WebServices services)
    {
        var games = app.MapGroup("/games");

        games.MapPost("/achievements/unlock", async (HttpContext context) =>
        {
            var (form, status) = await FormReader.ReadAsync(context.Request);
            if (status != StatusCodes.Status200OK)
                return Replies.Status(status);
            var achievement = form.Field("achievement");
            // Checked before the token, so a malformed field gets its reason under status 200
            // rather than a 401. IsIdentifier is false for null, which is what makes
            // "achievement!" below hold.
            if (!Ids.TryParse(form.Field("id"), out var id) || !IsIdentifier(achievement))
                return Replies.Error(RefusalTexts.BadAchievement);
            // The token has to name the very account whose id was posted; otherwise one account
            // could unlock for another.
            if (await services.AuthenticateAsync(context.Request) != id)
                return Replies.Unauthorized();
            await services.Store.UnlockAchievementAsync(id, achievement!, services.Now);
            return Replies.Ok();
        });

        games.MapMethods("/achievements", Methods, async (HttpContext context) =>
        {
            var (form, status) = await FormReader.ReadAsync(context.Request);
            if (status != StatusCodes.Status200OK)
                return Replies.Status(status);
            // Without a form, Field gives null and the query is used. A form field that is present
            // but empty is not null, so the query is not consulted and the id is refused.
            if (!Ids.TryParse(form.Field("id") ?? context.Request.Query["id"].ToString(), out var id))
                return Replies.Error(RefusalTexts.BadId);
            var text = new StringBuilder();
            foreach (var name in await services.Store.ListAchievementsAsync(id))
                text.Append(name).Append('\n');
            return Replies.Text(text.ToString());
        });

        games.MapPost("/leaderboard", async (HttpContext context) =>
        {
            // Accepted without a token, as the game posts signed out too; the address limit keeps floods out.
            if (!services.ScorePosts.TryAdd(WebServices.AddressOf(context)))
                return Replies.TooMany();
            // The post is already counted against its address here, so one that is malformed or
            // refused below uses up the allowance too.
            var (form, status) = await FormReader.ReadAsync(context.Request);
            if (status != StatusCodes.Status200OK)
                return Replies.Status(status);
            // Only an absent board means the default; an empty one is refused as unknown, whereas
            // the top route takes empty as the default.
            var board = form.Field("board") ?? Leaderboard;
            var player = form.Field("player");
            if (board != Leaderboard)
                return Replies.Error(RefusalTexts.UnknownLeaderboard);
            // The pattern also rejects null. Separators are refused because the top route writes
            // the name unescaped between ";" and a line break.
            if (player is not { Length: > 0 and <= 24 } || !TextRules.IsPlainField(player))
                return Replies.Error(RefusalTexts.BadPlayer);
            // The bounds are inclusive: 0 and 1000000 pass, while "-5" parses and is then refused
            // by the range.
            if (!Ids.TryParseScore(form.Field("score"), out var score) || score < 0 || score > MaxScore)
                return Replies.Error(RefusalTexts.BadScore);
            await services.Store.PostLeaderboardScoreAsync(board, player, await services.AuthenticateAsync(context.Request), score, services.Now);
            return Replies.Ok();
        });

        games.MapMethods("/leaderboard/top", Methods, async (HttpContext context) =>
        {
            var board = context.Request.Query["board"].ToString();
            if (board.Length == 0)
                board = Leaderboard;
            if (board != Leaderboard)
                return Replies.Error(RefusalTexts.UnknownLeaderboard);
            var text = new StringBuilder();
            // One "score;player" line per row, such as "1200;Lapin", in the order the store
            // returns them.
            foreach (var row in await services.Store.GetLeaderboardAsync(board, TopLimit))
                text.Append(row.Score.ToString(CultureInfo.InvariantCulture)).Append(';').Append(row.Player).Append('\n');
            return Replies.Text(text.ToString());
        });
    }

    /// <summary>
    /// "first_win" passes; "first-win", "é" and 65 letters do not. No accepted name can hold the
    /// line break that separates names in the listing.
    /// </summary>
    static bool IsIdentifier(string? text) =>
        text is { Length: > 0 and <= 64 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
