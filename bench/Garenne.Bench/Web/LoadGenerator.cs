using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Garenne.Bench.Web;

/// <summary>What one client sends: a form POST to a path, with a bearer token or none; to the job's port unless it names its own.</summary>
sealed record LoadRequest(string Path, string? Token, string Body, bool Fresh, int Port = 0);

/// <summary>One closed-loop run: each client sends its next request when the previous one has answered.</summary>
sealed record LoadJob(int Port, int WarmupMs, int DurationMs, LoadRequest[] Clients);

/// <summary>
/// What a run gave. <see cref="Answered"/> counts every good answer from the first request to the last,
/// warm-up included, so that the server's CPU over the whole run can be divided by it.
/// </summary>
sealed record LoadReport(int Clients, int Requests, int Errors, double Seconds, double P50Ms, double P99Ms,
    long Answered, double GeneratorCpuSeconds, string? FirstError)
{
    public double PerSecond => Requests / Seconds;
}

/// <summary>
/// The client side of the web bench, run in a process of its own ("web-load") so that its CPU and its
/// thread pool are not the server's. Plain HTTP/1.1 over kept-alive sockets: each client writes its
/// request and reads one answer (Content-Length bodies only), nothing else on the way.
/// Jobs come as one JSON line each on stdin; each report goes back as one JSON line on stdout.
/// </summary>
static class LoadGenerator
{
    public static async Task<int> RunAsync(string[] args)
    {
        string? line;
        while ((line = await Console.In.ReadLineAsync()) != null)
        {
            if (line.Length == 0)
                continue;
            var job = JsonSerializer.Deserialize<LoadJob>(line)!;
            var report = await RunJobAsync(job);
            await Console.Out.WriteLineAsync(JsonSerializer.Serialize(report));
            await Console.Out.FlushAsync();
        }
        return 0;
    }

    static long _fresh;

    static async Task<LoadReport> RunJobAsync(LoadJob job)
    {
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        var clients = job.Clients.Length;
        var latencies = new List<double>[clients];
        var errors = 0;
        long answered = 0;
        string? firstError = null;
        var measuring = false;
        var stop = false;
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(16384);
            var request = job.Clients[c];
            using var client = await HttpConnection.OpenAsync(request.Port != 0 ? request.Port : job.Port);
            var fixedBytes = request.Fresh ? null : client.Build(request, null);
            while (!Volatile.Read(ref stop))
            {
                var bytes = fixedBytes ?? client.Build(request, Interlocked.Increment(ref _fresh).ToString(CultureInfo.InvariantCulture));
                var started = Stopwatch.GetTimestamp();
                string? error;
                try
                {
                    error = await client.SendAsync(bytes);
                }
                catch (Exception e) when (e is SocketException or IOException)
                {
                    error = e.GetType().Name + ": " + e.Message;
                }
                if (error == null)
                    Interlocked.Increment(ref answered);
                else
                    Interlocked.CompareExchange(ref firstError, error, null);
                if (!Volatile.Read(ref measuring))
                    continue;
                if (error == null)
                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                else
                    Interlocked.Increment(ref errors);
                if (error != null && !client.Open)
                    return;
            }
        })).ToArray();
        await Task.Delay(job.WarmupMs);
        var clock = Stopwatch.StartNew();
        Volatile.Write(ref measuring, true);
        await Task.Delay(job.DurationMs);
        Volatile.Write(ref measuring, false);
        var seconds = clock.Elapsed.TotalSeconds;
        Volatile.Write(ref stop, true);
        await Task.WhenAll(workers);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        return new LoadReport(clients, all.Length, errors, seconds, Percentile(all, 0.50), Percentile(all, 0.99), answered, cpu, firstError);
    }

    static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>One kept-alive connection: one request in flight at a time.</summary>
    sealed class HttpConnection : IDisposable
    {
        readonly Socket _socket;
        readonly byte[] _buffer = new byte[64 * 1024];
        readonly int _port;

        HttpConnection(Socket socket, int port)
        {
            this._socket = socket;
            this._port = port;
        }

        public bool Open { get; private set; } = true;

        public static async Task<HttpConnection> OpenAsync(int port)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            return new HttpConnection(socket, port);
        }

        public byte[] Build(LoadRequest request, string? freshSuffix)
        {
            var body = freshSuffix == null ? request.Body : request.Body + "%3B" + freshSuffix;
            var bodyBytes = Encoding.ASCII.GetByteCount(body);
            var head = new StringBuilder()
                .Append("POST ").Append(request.Path).Append(" HTTP/1.1\r\n")
                .Append("Host: 127.0.0.1:").Append(_port.ToString(CultureInfo.InvariantCulture)).Append("\r\n")
                .Append("Content-Type: application/x-www-form-urlencoded\r\n")
                .Append("Content-Length: ").Append(bodyBytes.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
            if (request.Token != null)
                head.Append("Authorization: Bearer ").Append(request.Token).Append("\r\n");
            head.Append("\r\n").Append(body);
            return Encoding.ASCII.GetBytes(head.ToString());
        }

        /// <summary>Sends one request and reads its answer; null when it is a 200 whose body is not a refusal.</summary>
        public async Task<string?> SendAsync(byte[] request)
        {
            await _socket.SendAsync(request, SocketFlags.None);
            var filled = 0;
            var headerEnd = -1;
            while (headerEnd < 0)
            {
                if (filled == _buffer.Length)
                    return Fail("answer headers too long");
                var read = await _socket.ReceiveAsync(_buffer.AsMemory(filled), SocketFlags.None);
                if (read == 0)
                    return Fail("connection closed");
                filled += read;
                headerEnd = _buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            }
            var head = Encoding.ASCII.GetString(_buffer, 0, headerEnd);
            var status = int.Parse(head.AsSpan(9, 3), CultureInfo.InvariantCulture);
            var length = -1;
            foreach (var header in head.Split("\r\n"))
                if (header.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    length = int.Parse(header.AsSpan(15).Trim(), CultureInfo.InvariantCulture);
            if (length < 0)
                return Fail("answer without Content-Length: " + head.Split("\r\n")[0]);
            var bodyStart = headerEnd + 4;
            if (bodyStart + length > _buffer.Length)
                return Fail("answer body too long");
            while (filled < bodyStart + length)
            {
                var read = await _socket.ReceiveAsync(_buffer.AsMemory(filled), SocketFlags.None);
                if (read == 0)
                    return Fail("connection closed");
                filled += read;
            }
            if (filled != bodyStart + length)
                return Fail("more bytes than one answer");
            var body = _buffer.AsSpan(bodyStart, length);
            if (status != 200 || body.StartsWith("ERROR"u8))
                return $"{status} {Encoding.UTF8.GetString(body)}";
            return null;
        }

        string Fail(string why)
        {
            Open = false;
            return why;
        }

        public void Dispose() => _socket.Dispose();
    }
}
