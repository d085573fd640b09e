/*
 * Checks the posted game version against a minimum on each request and answers with either an OK
 * or the text to show.
 */
using Garenne.Contract;
using Garenne.Web.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Garenne.Web.Launch;

/// <summary>"/kpw/update.php": "OK" lets the game in, any other text is shown to the player.</summary>
public static class VersionEndpoints
{
    public static void MapVersionCheck(this IEndpointRouteBuilder app, WebServices services)
    {
        app.MapPost(WebPaths.VersionCheck, async (HttpContext context) =>
        {
            var (form, status) = await FormReader.ReadAsync(context.Request);
            // A body that is not a form arrives here as 200 with no fields, and is refused below
            // for its missing version.
            if (status != StatusCodes.Status200OK)
                return Replies.Status(status);
            var version = form.Field("version");
            if (version == null || version.Length > 64)
                return Replies.Status(StatusCodes.Status400BadRequest);
            // The stored setting wins over the option, even when blank, and a blank minimum lets
            // every version in.
            var minimum = await services.Store.GetSettingAsync(VersionGate.MinimumVersionKey) ?? services.Options.MinimumVersion;
            if (VersionGate.IsAllowed(version, minimum))
                return Replies.Ok();
            return Replies.Text(await services.Store.GetSettingAsync(VersionGate.MessageKey) ?? services.Options.VersionMessage);
        });
    }
}
