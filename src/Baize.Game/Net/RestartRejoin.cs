using System.Collections;
using System.Globalization;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Matchmaking;
using Baize.Game.Rules;
using Baize.Game.Table;

namespace Baize.Game.Net;

/// <summary>
/// Takes a restarted game back into the match it was killed in. When the stored "LastRoomName" is still set at
/// the first connection after login, the player rejoins that room's seat (which the relay keeps for the room's
/// player time-to-live), opens the match scene and asks the master for a snapshot. One try per start; a room
/// without a seat for this player, or without an opponent, is forgotten and the menu follows as usual.
/// One per game instance, kept across scene loads.
/// </summary>
public sealed class RestartRejoin : Component
{
    public const string ObjectName = "RestartRejoin";

    /// <summary>Longest wait for the match scene to be up before the snapshot is asked for anyway.</summary>
    public const float SceneWaitSeconds = 10f;

    private static readonly WorldLocal<RestartRejoin?> _instance = new();

    private IRealtimeClient? _client;
    private bool _tried;
    private bool _rejoining;

    public static RestartRejoin? Instance => _instance.Value is { IsDestroyed: false } r ? r : null;

    /// <summary>Times a restarted game got back into its match's room.</summary>
    public int Rejoins { get; private set; }

    /// <summary>
    /// The session keeps out of the lobby: a stored room waits for its one try, or the try is under way.
    /// The session's own callback may run before this one, so the answer does not wait for the try to start.
    /// </summary>
    public bool HoldsLobby => _rejoining || (!_tried && StoredRoom.Length > 0 && !GameManager.Instance.OfflineMode
        && !MatchState.Current.InMatch && ReconnectManager.Instance?.IsReconnecting != true);

    private string StoredRoom => World.Settings.GetString(StoredKeys.LastRoomName, "");

    public static RestartRejoin Install(World world)
    {
        using var _ = world.Enter();
        if (Instance is { } existing) return existing;
        var keeper = new SceneObject(ObjectName);
        world.Scenes.KeepAcrossLoads(keeper);
        return keeper.AddComponent<RestartRejoin>();
    }

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (_instance.Value == this) _instance.Value = null;
    }

    protected override void OnEnable()
    {
        _client = GameManager.Instance.RealtimeClient;
        if (_client is null) return;
        _client.ConnectedToMaster += OnConnectedToMaster;
        _client.JoinedRoom += OnJoinedRoom;
        _client.JoinRoomFailed += OnJoinRoomFailed;
    }

    protected override void OnDisable()
    {
        if (_client is null) return;
        _client.ConnectedToMaster -= OnConnectedToMaster;
        _client.JoinedRoom -= OnJoinedRoom;
        _client.JoinRoomFailed -= OnJoinRoomFailed;
        _client = null;
    }

    private void OnConnectedToMaster()
    {
        if (_tried || _client is null) return;
        // The client's callbacks come from wherever it is serviced; the game's state is this world's.
        using var _ = World.Enter();
        // A drop in a running match is the reconnect manager's; this is only for a game that starts afresh.
        if (GameManager.Instance.OfflineMode || MatchState.Current.InMatch || ReconnectManager.Instance?.IsReconnecting == true) return;
        _tried = true;
        var room = StoredRoom;
        if (room.Length == 0) return;
        _rejoining = true;
        Log.Info("[Reconnect] Room '" + room + "' is left from the last run — rejoining it…");
        if (!_client.RejoinRoom(room)) GiveUp("the request could not be sent");
    }

    private void OnJoinedRoom()
    {
        if (!_rejoining || _client?.CurrentRoom is not { } room) return;
        using var _ = World.Enter();
        _rejoining = false;
        if (!room.Players.Values.Any(p => !p.IsLocal && !p.IsInactive))
        {
            // Nobody is left to play against or to serve the table; the seat is given up for good.
            Log.Info("[Reconnect] Rejoined room '" + room.Name + "' holds no opponent — leaving it.");
            Forget();
            _client.LeaveRoom();
            return;
        }
        Rejoins++;
        Log.Info("[Reconnect] Rejoined the last run's room '" + room.Name + "'. Opening the match…");
        var gm = GameManager.Instance;
        gm.OfflineMode = false;
        // The rack is the master's; this machine only ever places balls from the snapshot.
        gm.RoomOwner = false;
        var props = room.CustomProperties;
        if (props.TryGetValue(RoomPropertyKeys.Mode, out var mode) && mode is string m)
            MatchState.Current.Mode = m == RoomPropertyKeys.NineBall ? GameMode.NineBall : GameMode.EightBall;
        if (props.TryGetValue(RoomPropertyKeys.Table, out var table) && table is not null)
            gm.TableNumber = Convert.ToInt32(table, CultureInfo.InvariantCulture);
        if (props.TryGetValue(RoomPropertyKeys.Fee, out var fee) && fee is not null)
            gm.PayoutCoins = Convert.ToInt32(fee, CultureInfo.InvariantCulture);
        World.Scenes.Load(GameSceneBuilder.SceneName);
        StartRoutine(RequestSnapshotWhenReady());
    }

    // The master may serve a snapshot as soon as the seat is back, before this scene can take it; asking once the
    // turn manager has set the match up gets one that nothing resets afterwards.
    private IEnumerator RequestSnapshotWhenReady()
    {
        var waited = 0f;
        while (waited < SceneWaitSeconds && (MatchEventHub.Instance is null || TurnManager.Instance is null))
        {
            waited += World.Clock.DeltaTime;
            yield return null;
        }
        yield return WaitInstruction.Seconds(ReconnectManager.SnapshotDelaySeconds);
        ReconnectManager.Instance?.RequestMatchSnapshot();
    }

    private void OnJoinRoomFailed(short code, string message)
    {
        if (!_rejoining) return;
        using var _ = World.Enter();
        GiveUp(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", code, message));
    }

    private void GiveUp(string why)
    {
        _rejoining = false;
        Log.Info("[Reconnect] The last run's room cannot be rejoined (" + why + "). Going on to the menu.");
        Forget();
        // The session kept out of the lobby for the try; the menu waits for it.
        if (_client is { IsConnectedAndReady: true, InLobby: false, InRoom: false } client) client.JoinLobby();
    }

    private void Forget()
    {
        World.Settings.DeleteKey(StoredKeys.LastRoomName);
        World.Settings.Save();
    }
}
