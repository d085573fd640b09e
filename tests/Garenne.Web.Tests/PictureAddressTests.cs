/*
 * Checks where the picture addresses in replies come from, first through a running service and
 * then on PublicAddress.From alone. The service test sends requests with a false Host header and
 * compares the avatar and news addresses with the configured base or, without one, the address the
 * service listens on. The second test lists how that base is chosen from the setting, the
 * listening addresses and the machine name.
 */
using System.Net.Http.Headers;
using Garenne.Web.Pictures;
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

/// <summary>Picture addresses in replies come from the settings or the listening address, whatever Host a client sends.</summary>
public sealed class PictureAddressTests
{
    const string ForgedHost = "evil.example:666";

    /// <summary>
    /// Runs once without a public address and once with one that has a path and a final slash: the
    /// path must stay and the slash must go, since the picture paths are appended directly.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("https://jeu.example/garenne/")]
    public async Task A_forged_host_never_comes_back_in_picture_addresses(string? publicUrl)
    {
        var logs = new CollectingLogs();
        await using var db = await TestDatabase.CreateAsync(postgres: false);
        await using var s = await TestService.StartAsync(db.Options(o => o.PublicBaseUrl = publicUrl), logs);
        // GetLeftPart gives scheme, host and port without a final slash, the same shape as the
        // trimmed setting.
        var expected = publicUrl?.TrimEnd('/') ?? s.Host.BaseAddress.GetLeftPart(UriPartial.Authority);
        var (id, _) = await s.AccountAsync("Lapinou", "secret1");
        var output = new StringWriter();
        // Added without a picture, and the account has none either, so both replies fall back to
        // the default pictures compared below.
        Assert.Equal(0, await WebAdminCommands.RunAsync(["news", "add", "--title", "Titre", "--text", "Texte"], s.Options, output));

        async Task<string> PostWithForgedHost(string path, params (string, string)[] fields)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            };
            // Changes only the header. The connection still goes to the address of s.Http, so the
            // request reaches the service under the false name.
            request.Headers.Host = ForgedHost;
            using var response = await s.Http.SendAsync(request);
            response.EnsureSuccessStatusCode();
            return await response.Content.ReadAsStringAsync();
        }

        var avatar = (await PostWithForgedHost("connect.php", ("operation", "infos"), ("id", id.ToString()))).Split(';')[5];
        var news = (await PostWithForgedHost("kpw/news.php")).Split(';')[3];
        Assert.Equal(expected + DefaultPictures.AvatarPath, avatar);
        Assert.Equal(expected + DefaultPictures.NewsPath, news);
        // Downloaded only in this case, because the configured address is an example that does not
        // lead to this service.
        if (publicUrl == null)
            Assert.Equal(DefaultPictures.NewsPicture, await s.Http.GetByteArrayAsync(news));
        Assert.DoesNotContain(logs.Lines, l => l.StartsWith("Error") || l.StartsWith("Warning"));
    }

    [Theory]
    [InlineData(null, "http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData(null, "http://[::1]:5080/", "http://[::1]:5080")]
    [InlineData(null, "http://127.0.0.1:5080;https://127.0.0.1:5443", "https://127.0.0.1:5443")]
    [InlineData(null, "http://0.0.0.0:5080", "http://terrier:5080")]
    [InlineData(null, "https://[::]:443", "https://terrier")]
    [InlineData(null, "http://*:80", "http://terrier")]
    [InlineData(" https://jeu.example/ ", "http://0.0.0.0:5080", "https://jeu.example")]
    [InlineData(null, "", "")]
    public void The_base_is_the_setting_else_the_listening_address(string? publicUrl, string listening, string expected) =>
        Assert.Equal(expected, PublicAddress.From(publicUrl, listening.Split(';', StringSplitOptions.RemoveEmptyEntries), "terrier"));
}
