/*
 * Starts the service with a PKCS#12 file and its password from the options and calls it over
 * HTTPS. The certificate is made on the spot, and the client accepts that one alone, so a reply
 * proves that the configured file is the one being served.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Garenne.Web.Tests.Support;

namespace Garenne.Web.Tests;

public sealed class HttpsTests
{
    [Fact]
    public async Task The_certificate_from_the_settings_serves_https()
    {
        await using var db = await TestDatabase.CreateAsync(postgres: false);
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Valid from yesterday to tomorrow, so it holds at the time of the run. The result carries
        // the private key, which the export below needs for a server to use the file.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var file = Path.Combine(db.Directory, "service.pfx");
        await File.WriteAllBytesAsync(file, certificate.Export(X509ContentType.Pkcs12, "mot-de-passe"));

        await using var host = await WebServiceHost.StartAsync(db.Options(o =>
        {
            // Port 0 lets the system choose a free one; host.BaseAddress then holds the real port.
            o.Urls = "https://127.0.0.1:0";
            o.CertificatePath = file;
            o.CertificatePassword = "mot-de-passe";
        }));
        Assert.Equal("https", host.BaseAddress.Scheme);
        var thumbprint = certificate.Thumbprint;
        // The callback replaces the usual check, which would refuse a self-signed certificate. A
        // connection without a certificate compares null with the thumbprint and is refused as
        // well.
        using var http = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, served, _, _) => served?.Thumbprint == thumbprint,
        })
        { BaseAddress = host.BaseAddress };
        using var reply = await http.PostAsync("kpw/update.php", new FormUrlEncodedContent([new("version", "1.0")]));
        Assert.Equal("OK", await reply.Content.ReadAsStringAsync());
    }
}
