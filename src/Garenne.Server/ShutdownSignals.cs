using System.Runtime.InteropServices;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGQUIT into one request to stop gracefully. Service managers and
/// container runtimes stop with SIGTERM and kill a little later, so every one of them must lead to
/// the same orderly stop rather than to the runtime's default exit or to nothing.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly TaskCompletionSource<PosixSignal> _first = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly PosixSignalRegistration[] _registrations;

    public ShutdownSignals()
    {
        _registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT }
            .Select(s => PosixSignalRegistration.Create(s, OnSignal))];
    }

    /// <summary>Completes with the first stop signal received.</summary>
    public Task<PosixSignal> First => _first.Task;

    private void OnSignal(PosixSignalContext context)
    {
        // The stop is ours to run; the runtime's default would end the process mid-request.
        context.Cancel = true;
        _first.TrySetResult(context.Signal);
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
    }
}
