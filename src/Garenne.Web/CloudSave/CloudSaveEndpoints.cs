using Garenne.Contract;
using System.Text;
using Garenne.Web.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Garenne.Web.CloudSave;

/// <summary>
/// "/cloudsave.php": one record per account and configured game, readable and writable only with that
/// account's token. A record the game could not restore is refused and the stored one kept.
/// </summary>
public static class CloudSaveEndpoints
{

    public static void MapCloudSave(this IEndpointRouteBuilder app, WebServices services)
    {
        var games = services.Options.SaveGameNames.ToHashSet(StringComparer.Ordinal);
        var rate = new SaveRateLimiter(services.Options.SaveBurst, services.Options.SaveInterval, services.Clock);
        app.MapPost(WebPaths.CloudSave, async (HttpContext context) =>
        {
            var (form, status) = await FormReader.ReadAsync(context.Request);
            if (status != StatusCodes.Status200OK)
                return Replies.Status(status);
            var operation = form.Field("operation");
            if (operation is not ("get" or "save" or "edit"))
                return Replies.Error(RefusalTexts.UnknownOperation);
            var game = form.Field("game");
            if (game == null || !games.Contains(game))
                return Replies.Error(RefusalTexts.UnknownGame);
            if (!Ids.TryParse(form.Field("id"), out var id))
                return Replies.Error(RefusalTexts.BadId);
            if (await services.AuthenticateAsync(context.Request) != id)
                return Replies.Unauthorized();
            if (operation == "get")
                return Replies.Text(await services.Store.GetSaveAsync(id, game) ?? "");
            var record = form.Field("save");
            if (record == null)
                return Replies.Error(RefusalTexts.MissingSave);
            if (Encoding.UTF8.GetByteCount(record) > services.Options.MaxSaveBytes)
                return Replies.Error(RefusalTexts.SaveTooLarge);
            // An empty or cut record would wipe the progress: the next "get" is what the game restores.
            if (!SaveRecordRules.IsRestorable(record))
                return Replies.Error(RefusalTexts.InvalidRecord);
            if (!rate.TryTake(id))
                return Replies.Error(RefusalTexts.TooManySaves, StatusCodes.Status429TooManyRequests);
            await services.Store.PutSaveAsync(id, game, record, services.Now);
            return Replies.Ok();
        });
    }

    public static bool IsGameName(string? game) =>
        game is { Length: > 0 and <= 32 } && game.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
