using Microsoft.AspNetCore.Http;

namespace Garenne.Web.Http;

/// <summary>Reads the URL-encoded form of a request; a body that is too large or malformed becomes a status, not an exception.</summary>
static class FormReader
{
    public static async Task<(IFormCollection Form, int Status)> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType)
            return (FormCollection.Empty, StatusCodes.Status200OK);
        try
        {
            return (await request.ReadFormAsync(request.HttpContext.RequestAborted), StatusCodes.Status200OK);
        }
        catch (BadHttpRequestException e)
        {
            return (FormCollection.Empty, e.StatusCode);
        }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            return (FormCollection.Empty, StatusCodes.Status413PayloadTooLarge);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException)
        {
            // An unknown or refused charset in the content type.
            return (FormCollection.Empty, StatusCodes.Status415UnsupportedMediaType);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or InvalidOperationException)
        {
            return (FormCollection.Empty, StatusCodes.Status400BadRequest);
        }
    }

    /// <summary>The field's first value, or null when it is absent.</summary>
    public static string? Field(this IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;
}
