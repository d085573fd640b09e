using Microsoft.AspNetCore.Http;

namespace Garenne.Web.Http;

/// <summary>The plain-text replies the game reads.</summary>
static class Replies
{
    public static IResult Text(string text) => Results.Text(text, "text/plain; charset=utf-8");

    public static IResult Ok() => Text("OK");

    public static IResult Error(string reason) => Text("ERROR;" + reason);

    public static IResult Status(int status) => Results.StatusCode(status);

    public static IResult Unauthorized() => Results.StatusCode(StatusCodes.Status401Unauthorized);

    public static IResult TooMany() => Results.StatusCode(StatusCodes.Status429TooManyRequests);
}
