using Microsoft.Extensions.Logging;

/// <summary>
/// Hands the web host the server's own console logging, less the host's report of a failed start:
/// that one carries a whole stack trace, and the server reports the failure itself in one line that
/// names the setting to change.
/// </summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
{
    private const string HostCategory = "Microsoft.Extensions.Hosting.Internal.Host";
    private const int HostStartFailedEvent = 11;

    public ILogger CreateLogger(string categoryName) =>
        categoryName == HostCategory ? new WithoutStartFailure(factory.CreateLogger(categoryName)) : factory.CreateLogger(categoryName);

    public void Dispose() { }

    private sealed class WithoutStartFailure(ILogger inner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (eventId.Id != HostStartFailedEvent)
            {
                inner.Log(logLevel, eventId, state, exception, formatter);
            }
        }
    }
}
