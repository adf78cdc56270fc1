using Baize.Net.Relay;

namespace Baize.Server.Relay;

/// <summary>A session asking to enter a room, and how it got there.</summary>
public sealed record RoomJoinRequest(RoomJoinMode Mode, RoomSettings? CreateSettings, int Attempt = 0)
{
    /// <summary>The operation the client sent, named again in any answer to this request.</summary>
    internal RelayOp Op => Mode switch
    {
        RoomJoinMode.Create => RelayOp.CreateRoom,
        RoomJoinMode.JoinOrCreate => RelayOp.JoinOrCreateRoom,
        RoomJoinMode.Random => RelayOp.JoinRandomRoom,
        RoomJoinMode.Rejoin => RelayOp.RejoinRoom,
        _ => RelayOp.JoinRoom,
    };
}
