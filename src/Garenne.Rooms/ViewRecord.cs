namespace Garenne.Rooms;

/// <summary>A networked object of a room; <see cref="CreatedMessage"/> is replayed to later joiners.</summary>
internal sealed record ViewRecord(int ViewId, int Owner, long Order, byte[] CreatedMessage);
