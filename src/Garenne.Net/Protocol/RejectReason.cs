namespace Garenne.Net.Protocol;

/// <summary>First byte of the data a refused connection or a kick carries back.</summary>
internal enum RejectReason : byte
{
    BadRequest = 1,
    WrongKey = 2,
    WrongVersion = 3,
    ServerFull = 4,
    Flooding = 5,
    ServerStopping = 6,
    TooManyFromAddress = 7,
    NoRoomJoined = 8,
    RemovedFromRoom = 9,
}
