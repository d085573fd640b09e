using System.Text;
using Microsoft.AspNetCore.Http;

namespace Garenne.Web.Http;

/// <summary>The plain-text replies the game reads. A refusal always carries "ERROR;" and a reason the game can show, whatever its status.</summary>
static class Replies
{
    const string TextType = "text/plain; charset=utf-8";

    // Every successful save answers this.
    static readonly PlainText OkReply = new("OK", StatusCodes.Status200OK);

    public static IResult Text(string text) => new PlainText(text, StatusCodes.Status200OK);

    public static IResult Ok() => OkReply;

    public static IResult Error(string reason) => Text("ERROR;" + reason);

    /// <summary>An error status whose body is "ERROR;" and the given reason.</summary>
    public static IResult Error(string reason, int status) => new PlainText("ERROR;" + reason, status);

    /// <summary>An HTTP error status whose body is still "ERROR;" and the French reason for that status.</summary>
    public static IResult Status(int status) => Error(RefusalTexts.ForStatus(status), status);

    public static IResult Unauthorized() => Status(StatusCodes.Status401Unauthorized);

    public static IResult TooMany() => Status(StatusCodes.Status429TooManyRequests);

    public static IResult Busy() => Status(StatusCodes.Status503ServiceUnavailable);

    /// <summary>Writes a status reply straight to the response, for the middleware that runs outside the endpoints.</summary>
    public static Task WriteStatusAsync(HttpResponse response, int status) =>
        new PlainText("ERROR;" + RefusalTexts.ForStatus(status), status).ExecuteAsync(response.HttpContext);

    /// <summary>
    /// A text written in UTF-8 with its length. The framework's text result looks up a logger and parses
    /// its content type on every reply; these replies need neither.
    /// </summary>
    sealed class PlainText(string text, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            var response = context.Response;
            response.StatusCode = status;
            response.ContentType = TextType;
            response.ContentLength = Encoding.UTF8.GetByteCount(text);
            return response.WriteAsync(text, Encoding.UTF8);
        }
    }
}
