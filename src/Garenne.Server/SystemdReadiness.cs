using Microsoft.Extensions.Hosting.Systemd;

/// <summary>
/// Tells systemd (a unit of Type=notify, through NOTIFY_SOCKET) when the node serves and when it stops;
/// without NOTIFY_SOCKET it does nothing.
/// </summary>
internal sealed class SystemdReadiness
{
    private readonly SystemdNotifier _notifier = new();

    public void Ready()
    {
        if (_notifier.IsEnabled)
        {
            _notifier.Notify(ServiceState.Ready);
        }
    }

    public void Stopping()
    {
        if (_notifier.IsEnabled)
        {
            _notifier.Notify(ServiceState.Stopping);
        }
    }
}
