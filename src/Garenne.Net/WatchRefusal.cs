namespace Garenne.Net;

/// <summary>Why the server did not let a spectator into a room.</summary>
public enum WatchRefusal : byte
{
    /// <summary>No instance of that name and number holds players now (the match ended meanwhile).</summary>
    NotRunning = 1,
    /// <summary>The room holds as many spectators as it may.</summary>
    Full = 2,
}
