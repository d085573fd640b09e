/*
 * Runs the web service inside the test process and turns the errors it logs into test failures.
 * StartAsync makes a temporary data directory, a clock and a log collector, gives them to the host
 * and wraps them together. The test then moves the clock and reads the log lines through the same
 * objects the host uses. DisposeAsync stops the host, deletes the directory and checks the
 * collected lines last, so a test must dispose the fixture for that check to happen.
 */
using System.Collections.Concurrent;
using Garenne.Web;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Tests.Online;

/// <summary>The real web service on a free loopback port, over a fresh SQLite file, on a clock the test moves.</summary>
internal sealed class LoopbackWebService : IAsyncDisposable
{
    private readonly string _data;

    private LoopbackWebService(WebServiceHost host, string data, MovableClock clock, LineCollector logs)
    {
        Host = host;
        _data = data;
        Clock = clock;
        Logs = logs;
    }

    public WebServiceHost Host { get; }
    public MovableClock Clock { get; }
    public LineCollector Logs { get; }
    public string BaseAddress => Host.BaseAddress.ToString().TrimEnd('/');

    public static async Task<LoopbackWebService> StartAsync(Action<WebServiceOptions>? configure = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "garenne-web-" + Guid.NewGuid().ToString("N"));
        var clock = new MovableClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
        var options = new WebServiceOptions
        {
            DataDirectory = data, Clock = clock,
            // A cheap hash keeps the tests quick; the service's own tests use the production cost.
            AllowWeakPasswordHashing = true, PasswordHashMemoryKiB = 256, PasswordHashIterations = 1,
        };
        // Runs after the defaults, so a test can override them. DataDirectory and Clock must stay
        // as they are, because the fixture keeps its own references to the values made above.
        configure?.Invoke(options);
        var logs = new LineCollector();
        return new LoopbackWebService(await WebServiceHost.StartAsync(options, logs), data, clock, logs);
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        // Deletion comes after the host has stopped using the directory. An IOException is
        // swallowed so that a leftover file cannot hide the error check below.
        try { Directory.Delete(_data, true); } catch (IOException) { }
        var errors = Logs.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Count == 0, "the web service logged errors:\n" + string.Join("\n", errors));
    }

    public sealed class MovableClock(DateTimeOffset start) : TimeProvider
    {
        /// <summary>
        /// Kept as a single long so that Interlocked can read and move it atomically while service
        /// threads ask for the time.
        /// </summary>
        private long _ticks = start.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    public sealed class LineCollector : ILoggerProvider
    {
        public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(this);

        public void Dispose() { }

        public int Count(string text) => Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

        private sealed class Logger(LineCollector owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue((logLevel, formatter(state, exception) + (exception != null ? " " + exception : "")));
        }
    }
}
