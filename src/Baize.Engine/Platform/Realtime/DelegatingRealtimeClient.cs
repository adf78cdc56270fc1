/*
 * Forwards the members of a realtime client to another instance, so that a subclass can sit
 * between the game and its connection. RaiseEvent is the one member declared virtual, which makes
 * outgoing events the place to step in. Results come back from Inner unchanged, and event handlers
 * are attached to Inner directly, so what Inner raises reaches them without passing through this
 * class. The only state held is the reference to Inner, and wrappers can be nested, each handing
 * on to the next.
 */
namespace Baize.Engine.Platform.Realtime;

/// <summary>
/// A realtime client that hands everything to another one: the base of connections that watch or change
/// what a player sends (recorders, forgers) while the rest goes through as it is.
/// </summary>
public abstract class DelegatingRealtimeClient : IRealtimeClient, IDisposable
{
    /// <summary>Makes a client that forwards to <paramref name="inner"/>.</summary>
    protected DelegatingRealtimeClient(IRealtimeClient inner) => Inner = inner;

    /// <summary>The client everything is handed to.</summary>
    protected IRealtimeClient Inner { get; }

    /// <summary>Sends an event; overridden to watch or change it.</summary>
    public virtual bool RaiseEvent(byte code, object? content, RaiseEventOptions receivers, SendOptions delivery) =>
        Inner.RaiseEvent(code, content, receivers, delivery);

    /// <summary>Disposes the inner client.</summary>
    public void Dispose()
    {
        (Inner as IDisposable)?.Dispose();
        // Disposal runs down a chain of wrappers to the innermost client, so wrapping a client
        // also hands over its ownership. This class has no finalizer; the line matters for a
        // subclass that adds one.
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// This and the properties below are read from Inner on each call and not cached, so they
    /// cannot lag behind it.
    /// </summary>
    public ClientState State => Inner.State;

    public bool IsConnected => Inner.IsConnected;

    public bool IsConnectedAndReady => Inner.IsConnectedAndReady;

    public bool InLobby => Inner.InLobby;

    public bool InRoom => Inner.InRoom;

    public string NickName { get => Inner.NickName; set => Inner.NickName = value; }

    public string? UserId => Inner.UserId;

    /// <summary>
    /// The same object Inner returns, with no wrapper round it, and null whenever Inner has none.
    /// </summary>
    public RealtimeRoom? CurrentRoom => Inner.CurrentRoom;

    public RealtimePlayer? LocalPlayer => Inner.LocalPlayer;

    public bool IsMasterClient => Inner.IsMasterClient;

    public int ServerTimestamp => Inner.ServerTimestamp;

    public int RoundTripTime => Inner.RoundTripTime;

    public IReadOnlyList<RoomInfo> RoomList => Inner.RoomList;

    /// <summary>
    /// The setters here and in the next three properties write to Inner, so a new value applies to
    /// everyone sharing that client, not to this wrapper alone.
    /// </summary>
    public int KeepAliveInBackgroundMs { get => Inner.KeepAliveInBackgroundMs; set => Inner.KeepAliveInBackgroundMs = value; }

    public int DisconnectTimeoutMs { get => Inner.DisconnectTimeoutMs; set => Inner.DisconnectTimeoutMs = value; }

    public int QuickResendAttempts { get => Inner.QuickResendAttempts; set => Inner.QuickResendAttempts = value; }

    public int SentCountAllowance { get => Inner.SentCountAllowance; set => Inner.SentCountAllowance = value; }

    /// <summary>
    /// For this and the requests below the returned bool is Inner's own; nothing is checked or
    /// retried on the way.
    /// </summary>
    public bool Connect(RealtimeAuth auth) => Inner.Connect(auth);

    public bool Reconnect() => Inner.Reconnect();

    public bool ReconnectAndRejoin() => Inner.ReconnectAndRejoin();

    public void Disconnect() => Inner.Disconnect();

    public bool JoinLobby() => Inner.JoinLobby();

    /// <summary>
    /// Arguments go on as given, a null name or user list included, so judging them is left to
    /// Inner.
    /// </summary>
    public bool CreateRoom(string? roomName, RoomOptions options, string[]? expectedUsers = null) => Inner.CreateRoom(roomName, options, expectedUsers);

    public bool JoinRoom(string roomName, string[]? expectedUsers = null) => Inner.JoinRoom(roomName, expectedUsers);

    public bool JoinOrCreateRoom(string roomName, RoomOptions options, string[]? expectedUsers = null) => Inner.JoinOrCreateRoom(roomName, options, expectedUsers);

    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) => Inner.JoinRandomRoom(expectedProperties, expectedMaxPlayers);

    public bool RejoinRoom(string roomName) => Inner.RejoinRoom(roomName);

    public bool LeaveRoom(bool becomeInactive = false) => Inner.LeaveRoom(becomeInactive);

    /// <summary>
    /// Property changes do not pass through RaiseEvent, so a subclass that overrides it neither
    /// sees nor alters them.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties) => Inner.SetRoomProperties(properties);

    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties) => Inner.SetPlayerProperties(properties);

    public bool SetRoomOpen(bool open) => Inner.SetRoomOpen(open);

    public bool SetRoomVisible(bool visible) => Inner.SetRoomVisible(visible);

    /// <summary>
    /// Gives Inner its turn and does nothing else, as this class queues no work of its own.
    /// </summary>
    public void Service() => Inner.Service();

    /// <summary>
    /// Both accessors, here and in the events below, pass the handler itself to Inner. A handler
    /// added through the wrapper can therefore be removed on Inner, and it stays attached until
    /// removed, even when the wrapper is no longer used.
    /// </summary>
    public event Action<RealtimeEvent>? EventReceived { add => Inner.EventReceived += value; remove => Inner.EventReceived -= value; }

    public event Action<DisconnectCause>? Disconnected { add => Inner.Disconnected += value; remove => Inner.Disconnected -= value; }

    public event Action? ConnectedToMaster { add => Inner.ConnectedToMaster += value; remove => Inner.ConnectedToMaster -= value; }

    public event Action? JoinedLobby { add => Inner.JoinedLobby += value; remove => Inner.JoinedLobby -= value; }

    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated { add => Inner.RoomListUpdated += value; remove => Inner.RoomListUpdated -= value; }

    public event Action? CreatedRoom { add => Inner.CreatedRoom += value; remove => Inner.CreatedRoom -= value; }

    public event Action? JoinedRoom { add => Inner.JoinedRoom += value; remove => Inner.JoinedRoom -= value; }

    /// <summary>
    /// Code and text arrive as Inner raises them, with no translation, here and in the two failure
    /// events below.
    /// </summary>
    public event Action<short, string>? CreateRoomFailed { add => Inner.CreateRoomFailed += value; remove => Inner.CreateRoomFailed -= value; }

    public event Action<short, string>? JoinRoomFailed { add => Inner.JoinRoomFailed += value; remove => Inner.JoinRoomFailed -= value; }

    public event Action<short, string>? JoinRandomFailed { add => Inner.JoinRandomFailed += value; remove => Inner.JoinRandomFailed -= value; }

    public event Action? LeftRoom { add => Inner.LeftRoom += value; remove => Inner.LeftRoom -= value; }

    public event Action<RealtimePlayer>? PlayerEnteredRoom { add => Inner.PlayerEnteredRoom += value; remove => Inner.PlayerEnteredRoom -= value; }

    public event Action<RealtimePlayer>? PlayerLeftRoom { add => Inner.PlayerLeftRoom += value; remove => Inner.PlayerLeftRoom -= value; }

    public event Action<RealtimePlayer>? MasterClientSwitched { add => Inner.MasterClientSwitched += value; remove => Inner.MasterClientSwitched -= value; }

    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated { add => Inner.RoomPropertiesUpdated += value; remove => Inner.RoomPropertiesUpdated -= value; }

    public event Action<RealtimePlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdated { add => Inner.PlayerPropertiesUpdated += value; remove => Inner.PlayerPropertiesUpdated -= value; }

    /// <summary>
    /// These accessors are not virtual, so a subclass that wants to watch what comes in has to
    /// subscribe like any other listener.
    /// </summary>
    public event Action<ClientState>? StateChanged { add => Inner.StateChanged += value; remove => Inner.StateChanged -= value; }
}
