using Microsoft.AspNetCore.Http;

namespace Garenne.Web.Http;

/// <summary>The plain-text replies the game reads. A refusal always carries "ERROR;" and a reason the game can show, whatever its status.</summary>
static class Replies
{
    public static IResult Text(string text) => Results.Text(text, "text/plain; charset=utf-8");

    public static IResult Ok() => Text("OK");

    public static IResult Error(string reason) => Text("ERROR;" + reason);

    /// <summary>An HTTP error status whose body is still "ERROR;" and the French reason for that status.</summary>
    public static IResult Status(int status) => Results.Text("ERROR;" + RefusalTexts.ForStatus(status), "text/plain; charset=utf-8", null, status);

    public static IResult Unauthorized() => Status(StatusCodes.Status401Unauthorized);

    public static IResult TooMany() => Status(StatusCodes.Status429TooManyRequests);

    public static IResult Busy() => Status(StatusCodes.Status503ServiceUnavailable);

    /// <summary>Writes a status reply straight to the response, for the middleware that runs outside the endpoints.</summary>
    public static Task WriteStatusAsync(HttpResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentType = "text/plain; charset=utf-8";
        return response.WriteAsync("ERROR;" + RefusalTexts.ForStatus(status));
    }
}
