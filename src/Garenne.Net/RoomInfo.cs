namespace Garenne.Net;

/// <summary>The room this client is in. <see cref="Instance"/> tells apart rooms of one name that overflowed.</summary>
public sealed class RoomInfo
{
    internal RoomInfo(string name, int instance, int maxPlayers, bool offline)
    {
        Name = name;
        Instance = instance;
        MaxPlayers = maxPlayers;
        IsOffline = offline;
    }

    public string Name { get; }

    public int Instance { get; }

    public int MaxPlayers { get; }

    public bool IsOffline { get; }

    /// <summary>Scene the master asked every client to show, when it uses scene synchronisation.</summary>
    public string? MasterScene { get; internal set; }
}
