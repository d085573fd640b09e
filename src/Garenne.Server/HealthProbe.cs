/// <summary>
/// "Garenne.Server probe URL": exit 0 when URL answers 200 within five seconds, else 1 with one line. A
/// container's health check runs it, since the runtime image has no curl.
/// </summary>
internal static class HealthProbe
{
    public const string Command = "probe";

    public static async Task<int> RunAsync(string[] args, TextWriter errors)
    {
        if (args.Length != 1 || !Uri.TryCreate(args[0], UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
        {
            await errors.WriteLineAsync("Garenne.Server: probe needs one http:// or https:// address, such as http://127.0.0.1:8080/health/ready");
            return 2;
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var reply = await http.GetAsync(url);
            if (reply.IsSuccessStatusCode)
            {
                return 0;
            }
            await errors.WriteLineAsync($"Garenne.Server: {url} answered {(int)reply.StatusCode} {await reply.Content.ReadAsStringAsync()}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            await errors.WriteLineAsync($"Garenne.Server: {url} does not answer: {e.Message}");
        }
        return 1;
    }
}
