using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Garenne.Rooms;
using Microsoft.Extensions.Logging;

/// <summary>
/// How the operator's admin commands reach a running room service: a Unix socket in the data folder, inside a
/// folder only the server's user may open, that takes one request a connection. Nothing listens on the network.
/// </summary>
internal sealed class RoomControl : IDisposable
{
    private const int MaxRequestBytes = 4096;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(5);

    private readonly RoomServer _rooms;
    private readonly ILogger _log;
    private readonly Socket _socket;
    private readonly string _path;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    private RoomControl(RoomServer rooms, ILogger log, Socket socket, string path)
    {
        _rooms = rooms;
        _log = log;
        _socket = socket;
        _path = path;
        _accepting = AcceptAsync();
    }

    /// <summary>The socket's place for a data folder.</summary>
    public static string SocketPath(string dataDirectory) => Path.Combine(Path.GetFullPath(dataDirectory), "control", "rooms.sock");

    /// <summary>Listens for admin commands; null (with a warning) where it cannot, the services running on without it.</summary>
    public static RoomControl? Start(RoomServer rooms, string dataDirectory, ILogger log)
    {
        var path = SocketPath(dataDirectory);
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                // A folder made earlier by hand keeps its mode: only the owner may reach the socket.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            if (File.Exists(path))
            {
                if (Answers(path))
                {
                    log.LogWarning("room control: another server answers at {Path}; admin room commands reach that one", path);
                    return null;
                }
                // Left by a server that did not stop cleanly.
                File.Delete(path);
            }
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(8);
            return new RoomControl(rooms, log, socket, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.LogWarning("room control: cannot listen at {Path}: {Message}; admin room commands will not reach this server", path, e.Message);
            return null;
        }
    }

    private static bool Answers(string path)
    {
        using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            probe.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await _socket.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // One at a time: an operator's command is rare, and a slow one holds nothing but this loop.
            using (client)
            {
                await ServeAsync(client);
            }
        }
    }

    private async Task ServeAsync(Socket client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(RequestTimeout);
        string answer;
        try
        {
            var request = await ReadLineAsync(client, timeout.Token);
            answer = request == null ? Error("request too long or cut off") : Handle(request);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            return;
        }
        try
        {
            await client.SendAsync(Encoding.UTF8.GetBytes(answer + "\n"), SocketFlags.None, timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            // The command gave up waiting: nothing left to tell.
        }
    }

    private string Handle(string request)
    {
        RemovalRequest? r;
        try
        {
            r = JsonSerializer.Deserialize<RemovalRequest>(request);
        }
        catch (JsonException)
        {
            r = null;
        }
        if (r is not { Command: "kick", Room.Length: > 0, Nick.Length: > 0 })
            return Error("unknown request");
        var removed = _rooms.RemovePlayer(r.Room, r.Nick);
        _log.LogInformation("room control: {Count} player(s) named {Nick} removed from {Room}", removed, r.Nick, r.Room);
        return JsonSerializer.Serialize(new RemovalAnswer(removed, null));
    }

    private static string Error(string text) => JsonSerializer.Serialize(new RemovalAnswer(0, text));

    /// <summary>Up to the first line break; null when none comes within the size.</summary>
    private static async Task<string?> ReadLineAsync(Socket socket, CancellationToken cancel)
    {
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = await socket.ReceiveAsync(buffer.AsMemory(length), SocketFlags.None, cancel);
            if (n == 0)
                return null;
            var end = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (end >= 0)
                return Encoding.UTF8.GetString(buffer, 0, end);
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // Stopping: the loop's own end does not matter.
        }
        try
        {
            File.Delete(_path);
        }
        catch (IOException)
        {
        }
        _stop.Dispose();
    }

    internal sealed record RemovalRequest(string Command, string Room, string Nick);

    internal sealed record RemovalAnswer(int Removed, string? Error);

    /// <summary>
    /// The admin side: <c>room kick ROOM NICK</c>. 0 when a player was removed, 2 for bad input or nobody of that
    /// name in that room, 1 when no server answers at the data folder's socket.
    /// </summary>
    public static async Task<int> RunCommandAsync(string[] args, string dataDirectory, TextWriter output)
    {
        if (args is not ["room", "kick", var room, var nick] || room.Length == 0 || nick.Length == 0)
        {
            await output.WriteLineAsync("usage: room kick ROOM NICK");
            return 2;
        }
        var path = SocketPath(dataDirectory);
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        using var timeout = new CancellationTokenSource(RequestTimeout);
        string? line;
        try
        {
            await socket.ConnectAsync(new UnixDomainSocketEndPoint(path), timeout.Token);
            var request = JsonSerializer.Serialize(new RemovalRequest("kick", room, nick));
            await socket.SendAsync(Encoding.UTF8.GetBytes(request + "\n"), SocketFlags.None, timeout.Token);
            line = await ReadLineAsync(socket, timeout.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
            await output.WriteLineAsync($"no room service answers at {path} (is the server running with this --data?): {e.Message}");
            return 1;
        }
        RemovalAnswer? answer;
        try
        {
            answer = line == null ? null : JsonSerializer.Deserialize<RemovalAnswer>(line);
        }
        catch (JsonException)
        {
            answer = null;
        }
        if (answer == null || answer.Error != null)
        {
            await output.WriteLineAsync($"unexpected answer from the room service: {answer?.Error ?? line}");
            return 1;
        }
        if (answer.Removed == 0)
        {
            await output.WriteLineAsync($"no player {nick} in room {room}");
            return 2;
        }
        await output.WriteLineAsync($"{nick} removed from {room} ({answer.Removed})");
        return 0;
    }

    public const string Help = """
          room kick ROOM NICK        remove the player NICK from the room ROOM of the server running on this --data
                                     (kept out of that room instance for --room-removed-for seconds)
        """;
}
