namespace Garenne.Game.Friends;

/// <summary>The room service this game hosts, moved onto the local network and back (the desktop's embedded one).</summary>
public interface ILanRoomHost
{
    /// <summary>Serves rooms on the address and port instead of loopback; false with a reason for the player.</summary>
    bool Open(string address, int port, out string? problem);

    /// <summary>Back on loopback: the port now used there, or null when the game plays on a shared service.</summary>
    int? Close();
}
