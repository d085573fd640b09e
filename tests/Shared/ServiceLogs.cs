using Garenne.Engine.Logging;
using Microsoft.Extensions.Logging;

namespace Garenne.Testing;

/// <summary>
/// A log for the services a test starts (the web service takes it as its provider, the room service a
/// logger of it), watched as a game's log is: disposing it fails the test on an error line it did not expect.
/// </summary>
internal sealed class ServiceLogs : IDisposable
{
    private readonly LogWatch _watch;

    public ServiceLogs() => _watch = new LogWatch(Provider);

    public PlainLineLoggerProvider Provider { get; } = new(null, console: false);

    public ILogger Logger(string category) => Provider.CreateLogger(category);

    public void Expect(string text) => _watch.Expect(text);

    public void ThrowIfUnexpected() => _watch.ThrowIfUnexpected();

    public void Dispose()
    {
        Provider.Dispose();
        _watch.Verify();
    }
}
