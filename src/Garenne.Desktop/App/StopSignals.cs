using System.Runtime.InteropServices;

namespace Garenne.Desktop.App;

/// <summary>
/// SIGTERM, SIGINT and SIGQUIT end the run like closing the window: the loop stops at its next
/// frame and the embedded services stop in order. Without this the embedded web host's console
/// lifetime swallows them and the game cannot be stopped from its terminal.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _received;

    public StopSignals()
    {
        _registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT }
            .Select(s => PosixSignalRegistration.Create(s, OnSignal))];
    }

    /// <summary>The name of the first stop signal received, or null.</summary>
    public string? Received => _received;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _received ??= context.Signal.ToString();
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
    }
}
