/*
 * Serves the latest news item as one line of four fields separated by semicolons, the last being a
 * picture address. That address leads either to the second route here, which sends the stored
 * bytes, or to a default picture.
 */
using Garenne.Contract;
using System.Globalization;
using Garenne.Web.Http;
using Garenne.Web.Pictures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Garenne.Web.News;

/// <summary>"/kpw/news.php": the newest item, and the pictures it names.</summary>
public static class NewsEndpoints
{
    /// <summary>
    /// Used both to build the address and to map the route, so the two stay in step; item 12 gives
    /// "/kpw/news-picture/12".
    /// </summary>
    public const string PicturePath = "/kpw/news-picture/";

    static readonly string[] Methods = ["GET", "POST"];

    public static void MapNews(this IEndpointRouteBuilder app, WebServices services)
    {
        app.MapMethods(WebPaths.News, Methods, async (HttpContext context) =>
        {
            var item = await services.Store.GetLatestNewsAsync();
            if (item == null)
                return Replies.Text("");
            var baseUrl = services.PublicBaseUrl;
            var picture = item.HasPicture
                ? baseUrl + PicturePath + item.Id.ToString(CultureInfo.InvariantCulture)
                : baseUrl + DefaultPictures.NewsPath;
            return Replies.Text(string.Join(';', item.Id.ToString(CultureInfo.InvariantCulture), item.Title, item.Text, picture));
        });

        app.MapGet(PicturePath + "{id}", async (string id) =>
        {
            // An id that does not parse gets the same 404 as an item without a picture.
            if (!Ids.TryParse(id, out var number))
                return Results.NotFound();
            var picture = await services.Store.GetNewsPictureAsync(number);
            return picture == null ? Results.NotFound() : Results.Bytes(picture.Bytes, picture.ContentType);
        });
    }
}
