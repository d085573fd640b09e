namespace Garenne.Net;

/// <summary>One running room instance as the server lists it: what anyone may know of it, nobody's name.</summary>
public sealed record RoomListing(string Name, int Instance, int Players, int MaxPlayers);
