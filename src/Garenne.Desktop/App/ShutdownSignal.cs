using System.Runtime.InteropServices;

namespace Garenne.Desktop.App;

/// <summary>
/// SIGTERM and SIGINT end the run the way "Quitter" does: the loop stops at the end of its frame and
/// the run closes normally. A second signal while that is under way ends the process at once.
/// </summary>
public sealed class ShutdownSignal : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public ShutdownSignal()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
    }

    public bool Requested => _requested;

    public PosixSignal? Received { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested) return;
        Received = context.Signal;
        _requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
