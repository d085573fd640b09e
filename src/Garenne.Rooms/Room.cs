namespace Garenne.Rooms;

/// <summary>One instance of a named room: at most MaxPlayers players; the next player opens another instance.</summary>
internal sealed class Room
{
    public Room(string name, int instance, int maxPlayers, bool visible, BufferLimits bufferLimits)
    {
        Buffer = new CallBuffer(bufferLimits);
        Name = name;
        Instance = instance;
        MaxPlayers = maxPlayers;
        IsVisible = visible;
    }

    public string Name { get; }

    public int Instance { get; }

    public int MaxPlayers { get; }

    public bool IsVisible { get; }

    /// <summary>In join order, which is also ascending actor number.</summary>
    public List<Connection> Players { get; } = new();

    public int NextActor { get; set; } = 1;

    /// <summary>0 while the room is empty.</summary>
    public int MasterActor { get; set; }

    public Dictionary<int, ViewRecord> Views { get; } = new();

    public long NextViewOrder { get; set; }

    public CallBuffer Buffer { get; }

    public string Scene { get; set; } = "";

    public double EmptySince { get; set; }

    public bool IsFull => Players.Count >= MaxPlayers;

    /// <summary>
    /// The last player left: the next one starts a new game here, with no objects, buffered calls or scene of
    /// the old one (a stale "StartGame" would make it master of a match that ended).
    /// </summary>
    public void StartAfresh(double now)
    {
        MasterActor = 0;
        NextActor = 1;
        Views.Clear();
        NextViewOrder = 0;
        Buffer.Clear();
        Scene = "";
        EmptySince = now;
    }

    public Connection? Find(int actor)
    {
        foreach (var p in Players)
        {
            if (p.Actor == actor)
            {
                return p;
            }
        }
        return null;
    }
}
