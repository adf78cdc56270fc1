using Baize.Engine.Platform.Realtime;

namespace Baize.Game.Tests.Sync;

/// <summary>
/// A player's connection that rewrites what it sends: a cheating client, for the referee to catch. It may also
/// lose what it sends unreliably, as a loaded network does.
/// </summary>
internal sealed class ForgingRealtimeClient : IRealtimeClient, IDisposable
{
    private readonly IRealtimeClient _inner;
    private readonly Func<byte, object?, object?> _forge;
    private readonly bool _loseUnreliable;

    public ForgingRealtimeClient(IRealtimeClient inner, Func<byte, object?, object?> forge, bool loseUnreliable = false)
    {
        _inner = inner;
        _forge = forge;
        _loseUnreliable = loseUnreliable;
    }

    /// <summary>Events sent unreliably and lost on purpose so far.</summary>
    public int Lost { get; private set; }

    private readonly List<(byte Code, object? Content, RaiseEventOptions Receivers, SendOptions Delivery)> _held = new();

    /// <summary>
    /// Events of this code sent unreliably are held back and go out only after the next turn result this
    /// connection sends: a drag frame resent late, overtaken by the shot and its result.
    /// </summary>
    public byte? HoldUntilTurnResult { get; init; }

    public bool RaiseEvent(byte code, object? content, RaiseEventOptions receivers, SendOptions delivery)
    {
        if (_loseUnreliable && delivery.Delivery != DeliveryMode.Reliable)
        {
            Lost++;
            return true;
        }

        if (code == HoldUntilTurnResult && delivery.Delivery != DeliveryMode.Reliable)
        {
            _held.Add((code, content, receivers, delivery));
            return true;
        }

        var sent = _inner.RaiseEvent(code, _forge(code, content), receivers, delivery);
        if (code == Baize.Net.Match.MatchEventCodes.TurnResult && _held.Count > 0)
        {
            foreach (var (c, x, r, d) in _held) _inner.RaiseEvent(c, x, r, d);
            Held += _held.Count;
            _held.Clear();
        }

        return sent;
    }

    /// <summary>Events held back and sent after a turn result so far.</summary>
    public int Held { get; private set; }

    public void Dispose() => (_inner as IDisposable)?.Dispose();

    public ClientState State => _inner.State;

    public bool IsConnected => _inner.IsConnected;

    public bool IsConnectedAndReady => _inner.IsConnectedAndReady;

    public bool InLobby => _inner.InLobby;

    public bool InRoom => _inner.InRoom;

    public string NickName { get => _inner.NickName; set => _inner.NickName = value; }

    public string? UserId => _inner.UserId;

    public RealtimeRoom? CurrentRoom => _inner.CurrentRoom;

    public RealtimePlayer? LocalPlayer => _inner.LocalPlayer;

    public bool IsMasterClient => _inner.IsMasterClient;

    public int ServerTimestamp => _inner.ServerTimestamp;

    public int RoundTripTime => _inner.RoundTripTime;

    public IReadOnlyList<RoomInfo> RoomList => _inner.RoomList;

    public int KeepAliveInBackgroundMs { get => _inner.KeepAliveInBackgroundMs; set => _inner.KeepAliveInBackgroundMs = value; }

    public int DisconnectTimeoutMs { get => _inner.DisconnectTimeoutMs; set => _inner.DisconnectTimeoutMs = value; }

    public int QuickResendAttempts { get => _inner.QuickResendAttempts; set => _inner.QuickResendAttempts = value; }

    public int SentCountAllowance { get => _inner.SentCountAllowance; set => _inner.SentCountAllowance = value; }

    public bool Connect(RealtimeAuth auth) => _inner.Connect(auth);

    public bool Reconnect() => _inner.Reconnect();

    public bool ReconnectAndRejoin() => _inner.ReconnectAndRejoin();

    public void Disconnect() => _inner.Disconnect();

    public bool JoinLobby() => _inner.JoinLobby();

    public bool CreateRoom(string? roomName, RoomOptions options, string[]? expectedUsers = null) => _inner.CreateRoom(roomName, options, expectedUsers);

    public bool JoinRoom(string roomName, string[]? expectedUsers = null) => _inner.JoinRoom(roomName, expectedUsers);

    public bool JoinOrCreateRoom(string roomName, RoomOptions options, string[]? expectedUsers = null) => _inner.JoinOrCreateRoom(roomName, options, expectedUsers);

    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) => _inner.JoinRandomRoom(expectedProperties, expectedMaxPlayers);

    public bool RejoinRoom(string roomName) => _inner.RejoinRoom(roomName);

    public bool LeaveRoom(bool becomeInactive = false) => _inner.LeaveRoom(becomeInactive);

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties) => _inner.SetRoomProperties(properties);

    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties) => _inner.SetPlayerProperties(properties);

    public bool SetRoomOpen(bool open) => _inner.SetRoomOpen(open);

    public bool SetRoomVisible(bool visible) => _inner.SetRoomVisible(visible);

    public void Service() => _inner.Service();

    public event Action<RealtimeEvent>? EventReceived { add => _inner.EventReceived += value; remove => _inner.EventReceived -= value; }

    public event Action<DisconnectCause>? Disconnected { add => _inner.Disconnected += value; remove => _inner.Disconnected -= value; }

    public event Action? ConnectedToMaster { add => _inner.ConnectedToMaster += value; remove => _inner.ConnectedToMaster -= value; }

    public event Action? JoinedLobby { add => _inner.JoinedLobby += value; remove => _inner.JoinedLobby -= value; }

    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated { add => _inner.RoomListUpdated += value; remove => _inner.RoomListUpdated -= value; }

    public event Action? CreatedRoom { add => _inner.CreatedRoom += value; remove => _inner.CreatedRoom -= value; }

    public event Action? JoinedRoom { add => _inner.JoinedRoom += value; remove => _inner.JoinedRoom -= value; }

    public event Action<short, string>? CreateRoomFailed { add => _inner.CreateRoomFailed += value; remove => _inner.CreateRoomFailed -= value; }

    public event Action<short, string>? JoinRoomFailed { add => _inner.JoinRoomFailed += value; remove => _inner.JoinRoomFailed -= value; }

    public event Action<short, string>? JoinRandomFailed { add => _inner.JoinRandomFailed += value; remove => _inner.JoinRandomFailed -= value; }

    public event Action? LeftRoom { add => _inner.LeftRoom += value; remove => _inner.LeftRoom -= value; }

    public event Action<RealtimePlayer>? PlayerEnteredRoom { add => _inner.PlayerEnteredRoom += value; remove => _inner.PlayerEnteredRoom -= value; }

    public event Action<RealtimePlayer>? PlayerLeftRoom { add => _inner.PlayerLeftRoom += value; remove => _inner.PlayerLeftRoom -= value; }

    public event Action<RealtimePlayer>? MasterClientSwitched { add => _inner.MasterClientSwitched += value; remove => _inner.MasterClientSwitched -= value; }

    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated { add => _inner.RoomPropertiesUpdated += value; remove => _inner.RoomPropertiesUpdated -= value; }

    public event Action<RealtimePlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdated { add => _inner.PlayerPropertiesUpdated += value; remove => _inner.PlayerPropertiesUpdated -= value; }

    public event Action<ClientState>? StateChanged { add => _inner.StateChanged += value; remove => _inner.StateChanged -= value; }
}
