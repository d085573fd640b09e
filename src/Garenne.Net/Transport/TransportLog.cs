using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Garenne.Net.Transport;

/// <summary>
/// Takes the transport library's own log, which is one per process and would otherwise go to standard output,
/// and hands it to the loggers routed here, each through a <see cref="TransportLogSummary"/>. With no logger
/// routed the lines are dropped.
/// </summary>
public static class TransportLog
{
    private static readonly object Gate = new();
    private static TransportLogSummary[] _sinks = Array.Empty<TransportLogSummary>();

    /// <summary>Takes the library's log for this process; harmless to call again.</summary>
    public static void Install()
    {
        if (NetDebug.Logger is not Router)
        {
            NetDebug.Logger = new Router();
        }
    }

    /// <summary>Routes the library's log to <paramref name="log"/> until the result is disposed.</summary>
    public static IDisposable Route(ILogger log)
    {
        Install();
        var sink = new TransportLogSummary(log);
        lock (Gate)
        {
            _sinks = _sinks.Append(sink).ToArray();
        }
        return new Registration(sink);
    }

    private sealed class Registration(TransportLogSummary sink) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 1)
            {
                return;
            }
            lock (Gate)
            {
                _sinks = _sinks.Where(s => s != sink).ToArray();
            }
            sink.Dispose();
        }
    }

    /// <summary>The level and text a library line is written with.</summary>
    internal static (LogLevel Level, string Text) Classify(NetLogLevel level, string text)
    {
        // A socket call the network refused (a link down, a firewall): the connection's time-out tells what
        // it means for play, so one line without the stack, as a warning.
        if (text.StartsWith("[S] ", StringComparison.Ordinal) && text.Contains("SocketException", StringComparison.Ordinal))
        {
            var end = text.IndexOfAny(['\r', '\n']);
            return (LogLevel.Warning, end < 0 ? text : text[..end]);
        }
        var logLevel = level switch
        {
            NetLogLevel.Error => LogLevel.Error,
            NetLogLevel.Warning => LogLevel.Warning,
            NetLogLevel.Info => LogLevel.Information,
            _ => LogLevel.Debug,
        };
        return (logLevel, text);
    }

    private sealed class Router : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            string text;
            try
            {
                text = args is { Length: > 0 } ? string.Format(str, args) : str;
            }
            catch (FormatException)
            {
                text = str;
            }
            (var logLevel, text) = Classify(level, text);
            foreach (var sink in Volatile.Read(ref _sinks))
            {
                sink.Write(logLevel, text);
            }
        }
    }
}

/// <summary>
/// Writes the first few lines of each minute as they come and counts the rest, then writes one line per
/// minute with how many were held back, by kind (the line's first words).
/// </summary>
public sealed class TransportLogSummary : IDisposable
{
    private readonly ILogger _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _heldBack = new(StringComparer.Ordinal);
    private readonly Timer? _timer;
    private long _windowStart;
    private int _written;
    private LogLevel _worstHeldBack;

    public TransportLogSummary(ILogger log, int linesPerWindow = 10, TimeSpan? window = null, bool timer = true)
    {
        _log = log;
        LinesPerWindow = linesPerWindow;
        Window = window ?? TimeSpan.FromMinutes(1);
        _windowStart = Environment.TickCount64;
        _timer = timer ? new Timer(_ => Flush(Environment.TickCount64), null, Window, Window) : null;
    }

    public int LinesPerWindow { get; }

    public TimeSpan Window { get; }

    public void Write(LogLevel level, string text) => Write(level, text, Environment.TickCount64);

    internal void Write(LogLevel level, string text, long now)
    {
        lock (_gate)
        {
            if (now - _windowStart >= Window.TotalMilliseconds)
            {
                FlushLocked(now);
            }
            if (_written < LinesPerWindow)
            {
                _written++;
                _log.Log(level, "transport: {Line}", text);
                return;
            }
            var kind = KindOf(text);
            _heldBack[kind] = _heldBack.GetValueOrDefault(kind) + 1;
            if (level > _worstHeldBack)
            {
                _worstHeldBack = level;
            }
        }
    }

    /// <summary>Writes the summary of the window that ends at <paramref name="now"/>, if lines were held back.</summary>
    internal void Flush(long now)
    {
        lock (_gate)
        {
            FlushLocked(now);
        }
    }

    private void FlushLocked(long now)
    {
        if (_heldBack.Count > 0)
        {
            var total = _heldBack.Values.Sum();
            var kinds = string.Join("; ", _heldBack.OrderByDescending(k => k.Value).Take(5).Select(k => $"{k.Value} × {k.Key}"));
            _log.Log(_worstHeldBack, "transport: {Count} more lines in the last {Seconds:0} s not shown: {Kinds}",
                total, (now - _windowStart) / 1000.0, kinds);
        }
        _heldBack.Clear();
        _worstHeldBack = LogLevel.Trace;
        _written = 0;
        _windowStart = now;
    }

    private static string KindOf(string text)
    {
        var end = text.IndexOfAny(['\n', '\r']);
        var line = end < 0 ? text : text[..end];
        return line.Length > 80 ? line[..80] : line;
    }

    public void Dispose()
    {
        _timer?.Dispose();
        Flush(Environment.TickCount64);
    }
}
