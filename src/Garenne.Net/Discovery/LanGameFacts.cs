namespace Garenne.Net.Discovery;

/// <summary>What a host tells the local network about its game, and nothing more.</summary>
public sealed record LanGameFacts(string Nickname, int Players, string Mode, string Version);
