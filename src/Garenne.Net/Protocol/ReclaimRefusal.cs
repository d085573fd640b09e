namespace Garenne.Net.Protocol;

/// <summary>Why a server would not give a place back.</summary>
internal enum ReclaimRefusal : byte
{
    /// <summary>No such place any more: its time ran out, or what the client missed is no longer kept.</summary>
    Gone = 1,
    WrongSecret = 2,
    OtherAddress = 3,
    /// <summary>The place has a connection (it was taken back already, or never dropped).</summary>
    Taken = 4,
    /// <summary>The asking connection is already in a room, or joining one.</summary>
    InRoom = 5,
}
