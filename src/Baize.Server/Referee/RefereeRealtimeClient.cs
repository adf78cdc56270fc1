using Baize.Engine.Platform.Realtime;

namespace Baize.Server.Referee;

/// <summary>
/// The realtime connection of the referee's headless match: always in the room, as a seat no turn ever
/// names, so its table only ever watches. It receives what the room hands it and sends nothing.
/// </summary>
internal sealed class RefereeRealtimeClient : IRealtimeClient
{
    /// <summary>The referee's own actor number: past any the relay hands out (it counts up from 1), and not below 2, which the game reads as "no number yet".</summary>
    public const int RefereeActor = int.MaxValue;

    /// <summary>The name the referee reports its results under.</summary>
    public const string RefereeUserId = "referee";

    private readonly Queue<RealtimeEvent> _inbox = new();

    public RefereeRealtimeClient(string roomName, int masterActor, int otherActor)
    {
        var room = new RealtimeRoom(roomName) { MaxPlayers = 2, MasterClientId = masterActor };
        room.Players[masterActor] = new RealtimePlayer(masterActor, "master", "master", isLocal: false) { IsMasterClient = true };
        if (otherActor != 0 && otherActor != masterActor)
        {
            room.Players[otherActor] = new RealtimePlayer(otherActor, "joiner", "joiner", isLocal: false);
        }

        CurrentRoom = room;
        LocalPlayer = new RealtimePlayer(RefereeActor, "referee", "referee", isLocal: true);
    }

    public ClientState State => ClientState.Joined;

    public bool IsConnected => true;

    public bool IsConnectedAndReady => true;

    public bool InLobby => false;

    public bool InRoom => true;

    public string NickName { get; set; } = "referee";

    public string? UserId => "referee";

    public RealtimeRoom? CurrentRoom { get; }

    public RealtimePlayer? LocalPlayer { get; }

    public bool IsMasterClient => false;

    public int ServerTimestamp => 0;

    public int RoundTripTime => 0;

    public IReadOnlyList<RoomInfo> RoomList => [];

    public int KeepAliveInBackgroundMs { get; set; }

    public int DisconnectTimeoutMs { get; set; }

    public int QuickResendAttempts { get; set; }

    public int SentCountAllowance { get; set; }

    public int Pending => _inbox.Count;

    /// <summary>Queues an event for the next frame's <see cref="Service"/>, as a socket would.</summary>
    public void Deliver(RealtimeEvent e) => _inbox.Enqueue(e);

    public void Service()
    {
        while (_inbox.TryDequeue(out var e))
        {
            EventReceived?.Invoke(e);
        }
    }

    public bool Connect(RealtimeAuth auth) => true;

    public bool Reconnect() => true;

    public bool ReconnectAndRejoin() => true;

    public void Disconnect()
    {
    }

    public bool JoinLobby() => false;

    public bool CreateRoom(string? roomName, RoomOptions options, string[]? expectedUsers = null) => false;

    public bool JoinRoom(string roomName, string[]? expectedUsers = null) => false;

    public bool JoinOrCreateRoom(string roomName, RoomOptions options, string[]? expectedUsers = null) => false;

    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) => false;

    public bool RejoinRoom(string roomName) => false;

    public bool LeaveRoom(bool becomeInactive = false) => false;

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties) => true;

    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties) => true;

    public bool SetRoomOpen(bool open) => true;

    public bool SetRoomVisible(bool visible) => true;

    // The referee only watches: whatever its table would say goes nowhere.
    public bool RaiseEvent(byte code, object? content, RaiseEventOptions receivers, SendOptions delivery) => true;

#pragma warning disable CS0067 // A referee's room never changes under it: these never fire.
    public event Action<RealtimeEvent>? EventReceived;

    public event Action<DisconnectCause>? Disconnected;

    public event Action? ConnectedToMaster;

    public event Action? JoinedLobby;

    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    public event Action? CreatedRoom;

    public event Action? JoinedRoom;

    public event Action<short, string>? CreateRoomFailed;

    public event Action<short, string>? JoinRoomFailed;

    public event Action<short, string>? JoinRandomFailed;

    public event Action? LeftRoom;

    public event Action<RealtimePlayer>? PlayerEnteredRoom;

    public event Action<RealtimePlayer>? PlayerLeftRoom;

    public event Action<RealtimePlayer>? MasterClientSwitched;

    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;

    public event Action<RealtimePlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdated;

    public event Action<ClientState>? StateChanged;
#pragma warning restore CS0067
}
