/*
 * Filters and formats entries, then hands the text to the provider, which owns the outputs.
 */
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Logging;

internal sealed class PlainLineLogger(string category, PlainLineLoggerProvider provider) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// None has the highest LogLevel value and would pass the first test, so it is excluded
    /// explicitly. The minimum is read per call, so changes apply at once.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel >= provider.MinimumLevel && logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var text = formatter(state, exception);
        if (exception != null) text += " " + exception;
        provider.Write(logLevel, category, text);
    }
}
