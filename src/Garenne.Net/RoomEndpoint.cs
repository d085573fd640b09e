namespace Garenne.Net;

/// <summary>One room node's address as players reach it.</summary>
public sealed record RoomEndpoint(string Host, int Port)
{
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
