namespace Garenne.Net;

/// <summary>Settings of a room created by join-or-create; ignored when the room already exists.</summary>
public sealed record RoomOptions
{
    public int MaxPlayers { get; init; } = 20;

    public bool IsVisible { get; init; } = true;
}
