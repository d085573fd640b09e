using System.Net;

namespace Garenne.Net.Discovery;

/// <summary>A game answering on the local network: where the answer came from and what it said.</summary>
public sealed record FoundGame(IPAddress Address, LanGameFacts Facts);
