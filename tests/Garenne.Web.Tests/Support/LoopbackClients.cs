/*
 * Builds HTTP clients that bind their sockets to a chosen loopback address before connecting, so
 * the server sees a different remote address per client. From makes the client, and the PostAsync
 * extension sends a form through it and returns status and body. The caller disposes the client.
 */
using System.Net;
using System.Net.Sockets;

namespace Garenne.Web.Tests.Support;

/// <summary>HTTP clients whose connections leave from a chosen loopback address (127.0.0.N), so that one test can play several players' addresses.</summary>
public static class LoopbackClients
{
    public static HttpClient From(Uri baseAddress, int lastByte)
    {
        var source = new IPAddress([127, 0, 0, (byte)lastByte]);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Port 0 lets the system pick a free source port; only the address matters.
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(IPAddress.Loopback, context.DnsEndPoint.Port, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // No stream owns the socket yet, so a failed bind or connect must release it
                    // here.
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = baseAddress };
    }

    public static async Task<(HttpStatusCode Status, string Text)> PostAsync(this HttpClient http, string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await http.PostAsync(path.TrimStart('/'), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
