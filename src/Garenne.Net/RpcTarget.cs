namespace Garenne.Net;

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Everybody; the sender runs its own copy at once, inside the call.</summary>
    All = 0,
    /// <summary>Everybody but the sender.</summary>
    Others = 1,
    /// <summary>The room's master only, through the server.</summary>
    MasterClient = 2,
    /// <summary>Everybody through the server, the sender included; kept for later joiners.</summary>
    AllBuffered = 3,
    /// <summary>Everybody through the server, the sender included; not kept.</summary>
    AllViaServer = 4,
}
