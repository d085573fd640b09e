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

    /// <summary>Watchers of the room: they hear all its traffic, hold no seat and send nothing into it.</summary>
    public List<Connection> Spectators { get; } = new();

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
    /// Players removed from this instance, by <see cref="Connection.KeptOutKey"/>, with the server time they may come
    /// back at. Kept when the room starts afresh: they die with the instance.
    /// </summary>
    public Dictionary<string, double> KeptOut { get; } = new(StringComparer.Ordinal);

    /// <summary>True while a player of this key is kept out; forgets the keys whose time is over.</summary>
    public bool Refuses(string key, double now)
    {
        if (!KeptOut.TryGetValue(key, out var until))
        {
            return false;
        }
        if (now < until)
        {
            return true;
        }
        KeptOut.Remove(key);
        return false;
    }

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
