namespace Baize.Net.Relay;

/// <summary>
/// The first byte of every relay frame. Control frames carry one codec value after it (an object
/// array of positional fields); the two event frames have a fixed binary header so the relay can
/// forward them without decoding the payload.
/// </summary>
public enum RelayOp : byte
{
    // client -> relay
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinOrCreateRoom = 5,
    JoinRandomRoom = 6,
    RejoinRoom = 7,
    LeaveRoom = 8,
    SetRoomProperties = 9,
    SetPlayerProperties = 10,
    SetRoomFlags = 11,
    TimeRequest = 12,

    /// <summary>[op][code][receivers][target count][targets: int32 each][payload]</summary>
    RaiseEvent = 13,

    // relay -> client
    Welcome = 64,
    LobbyJoined = 65,
    RoomList = 66,
    JoinedRoom = 67,
    OperationFailed = 68,
    PlayerEntered = 69,
    PlayerLeft = 70,
    MasterSwitched = 71,
    RoomPropertiesChanged = 72,
    PlayerPropertiesChanged = 73,
    RoomFlagsChanged = 74,
    LeftRoom = 75,
    TimeResponse = 76,
    LobbyLeft = 77,

    /// <summary>[op][code][sender actor: int32][payload]</summary>
    Event = 78,

    /// <summary>
    /// [host, port, op, room name]: the room is held by another node; connect there with the same token
    /// and send the operation again for that room (a random join becomes a join by name).
    /// </summary>
    Redirect = 79,

    /// <summary>
    /// [op][sequence: uint16][code][sender actor: int32][payload]: a stream frame, sent unreliable. The
    /// receiver keeps only frames newer than the last one it took on this connection.
    /// </summary>
    StreamEvent = 80,
}
