namespace Baize.Engine.Platform.Realtime;

/// <summary>
/// The game's view of the realtime relay: a master server with a lobby, rooms with actors, custom
/// properties and a master client, and coded events. Operations only queue requests and return whether
/// they could be sent; outcomes arrive as callbacks and events, all raised from <see cref="Service"/>,
/// which the game calls once per frame on its frame thread.
/// </summary>
public interface IRealtimeClient
{
    ClientState State { get; }

    bool IsConnected { get; }

    /// <summary>Connected and able to send operations (not in the middle of a join or leave).</summary>
    bool IsConnectedAndReady { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>The nickname others see; the game sets it to the backend id.</summary>
    string NickName { get; set; }

    string? UserId { get; }

    RealtimeRoom? CurrentRoom { get; }

    RealtimePlayer? LocalPlayer { get; }

    bool IsMasterClient { get; }

    /// <summary>The relay's clock in milliseconds (wraps like a 32-bit counter).</summary>
    int ServerTimestamp { get; }

    /// <summary>Round trip to the relay in milliseconds.</summary>
    int RoundTripTime { get; }

    IReadOnlyList<RoomInfo> RoomList { get; }

    /// <summary>Keep-alive interval while the app is in the background, in milliseconds.</summary>
    int KeepAliveInBackgroundMs { get; set; }

    /// <summary>How long without an answer before the connection counts as lost, in milliseconds.</summary>
    int DisconnectTimeoutMs { get; set; }

    int QuickResendAttempts { get; set; }

    int SentCountAllowance { get; set; }

    bool Connect(RealtimeAuth auth);

    bool Reconnect();

    /// <summary>Reconnects and rejoins the last room as the same (inactive) actor.</summary>
    bool ReconnectAndRejoin();

    void Disconnect();

    bool JoinLobby();

    bool CreateRoom(string? roomName, RoomOptions options, string[]? expectedUsers = null);

    bool JoinRoom(string roomName, string[]? expectedUsers = null);

    bool JoinOrCreateRoom(string roomName, RoomOptions options, string[]? expectedUsers = null);

    bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers);

    bool RejoinRoom(string roomName);

    /// <summary>Leaves the room; with <paramref name="becomeInactive"/> the seat is kept for the player TTL.</summary>
    bool LeaveRoom(bool becomeInactive = false);

    bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties);

    bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties);

    bool SetRoomOpen(bool open);

    bool SetRoomVisible(bool visible);

    bool RaiseEvent(byte code, object? content, RaiseEventOptions receivers, SendOptions delivery);

    /// <summary>Delivers queued callbacks and events; called once per frame.</summary>
    void Service();

    event Action<RealtimeEvent>? EventReceived;

    event Action<DisconnectCause>? Disconnected;

    event Action? ConnectedToMaster;

    event Action? JoinedLobby;

    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    event Action? CreatedRoom;

    event Action? JoinedRoom;

    event Action<short, string>? CreateRoomFailed;

    event Action<short, string>? JoinRoomFailed;

    event Action<short, string>? JoinRandomFailed;

    event Action? LeftRoom;

    event Action<RealtimePlayer>? PlayerEnteredRoom;

    /// <summary>A player left; <see cref="RealtimePlayer.IsInactive"/> tells a drop from leaving for good.</summary>
    event Action<RealtimePlayer>? PlayerLeftRoom;

    event Action<RealtimePlayer>? MasterClientSwitched;

    event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;

    event Action<RealtimePlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdated;

    event Action<ClientState>? StateChanged;
}
