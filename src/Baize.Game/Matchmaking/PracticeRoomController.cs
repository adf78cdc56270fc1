using System.Globalization;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.Matchmaking;

/// <summary>
/// Practice from the table list: a match on this machine inside a private one-seat relay room. The
/// practice flag is set only once the solo room exists, so a flow that never gets its room leaves the
/// next online match alone; leaving a previous room and connecting first are finished by the relay's
/// callbacks, and a refused creation is tried again a bounded number of times.
/// </summary>
public sealed class PracticeRoomController : Component
{
    public const string RoomPrefix = "Practice_";
    /// <summary>Creation attempts in all: the first name and up to two fresh ones.</summary>
    public const int MaxCreateAttempts = 3;

    private readonly Random _random;
    private IRealtimeClient? _client;
    private int _attempts;

    public PracticeRoomController(Random? random = null) => _random = random ?? Random.Shared;

    /// <summary>The panel the mode was chosen on: hidden while the room is made, shown again if it cannot be.</summary>
    public Panel? ModeSelectionPanel { get; set; }

    public GameMode PendingMode { get; private set; }

    /// <summary>A practice room is still to be created.</summary>
    public bool WaitingToCreate { get; private set; }

    public int CreateAttempts => _attempts;

    public void StartPractice8Ball() => BeginPracticeGame(GameMode.EightBall);

    public void StartPractice9Ball() => BeginPracticeGame(GameMode.NineBall);

    public void BeginPracticeGame(GameMode mode)
    {
        var client = Subscribe();
        if (client is null)
        {
            Log.Warning("[Practice] No realtime client; practice needs the relay.");
            return;
        }
        PendingMode = mode;
        WaitingToCreate = true;
        _attempts = 0;
        var state = MatchState.Current;
        state.Mode = mode;
        state.ResetForNewMatch();
        state.IsTournament = false;
        ModeSelectionPanel?.Hide();
        if (client.InRoom)
        {
            Log.Info("[Practice] Still in a room — leaving before creating practice room.");
            client.LeaveRoom();
            return;
        }
        if (!client.IsConnected)
        {
            Log.Info("[Practice] Not connected. Connecting to Photon...");
            if (!client.Reconnect()) GiveUp("[Practice] The relay connection could not be started.");
            return;
        }
        if (client.InLobby || client.IsConnectedAndReady) CreatePracticeRoom();
        else Log.Info(string.Format(CultureInfo.InvariantCulture, "[Practice] Waiting for stable state. Current: {0}", client.State));
    }

    /// <summary>
    /// The way out of a practice match (its end or the player leaving): the practice flag goes and the solo
    /// room is left, so the next online match is a real one.
    /// </summary>
    public static void EndPractice()
    {
        var gm = GameManager.Instance;
        if (gm.RealtimeClient is { InRoom: true, CurrentRoom: { } room } client
            && room.Name.StartsWith(RoomPrefix, StringComparison.Ordinal))
            client.LeaveRoom();
        SessionHub.Instance?.ClearRoomOwner();
        SessionHub.Instance?.ClearRoomIdentity();
        gm.RoomOwner = false;
        gm.ResetAllData();
    }

    public static string RoomName(GameMode mode, int suffix) =>
        RoomPrefix + (mode == GameMode.NineBall ? "NineBall" : "EightBall") + "_" + suffix.ToString(CultureInfo.InvariantCulture);

    private void CreatePracticeRoom()
    {
        var client = _client;
        if (client is null) return;
        if (client.InRoom)
        {
            Log.Info("[Practice] CreatePracticeRoom called while still in a room — leaving first.");
            client.LeaveRoom();
            return;
        }
        if (!client.InLobby && !client.IsConnectedAndReady)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Practice] Not on Master Server yet ({0}) — ", client.State)
                + "deferring create until a Photon callback fires.");
            return;
        }
        // The first name has five digits; a retry after a refusal takes six, away from the first's range.
        var name = RoomName(PendingMode, _attempts == 0 ? _random.Next(10000, 99999) : _random.Next(100000, 999999));
        Log.Info("[Practice] Creating solo room: " + name);
        // A request the client could not send yet is no refusal: the next callback tries again.
        if (client.CreateRoom(name, RoomOptionsFactory.Practice())) _attempts++;
        else Log.Warning("[Practice] The create request could not be sent; waiting for the next callback.");
    }

    private IRealtimeClient? Subscribe()
    {
        var client = GameManager.Instance.RealtimeClient;
        if (client == _client) return client;
        Unsubscribe();
        _client = client;
        if (client is null) return null;
        client.ConnectedToMaster += Continue;
        client.JoinedLobby += Continue;
        client.LeftRoom += Continue;
        client.CreatedRoom += OnCreatedRoom;
        client.CreateRoomFailed += OnCreateRoomFailed;
        return client;
    }

    private void Unsubscribe()
    {
        if (_client is not { } client) return;
        client.ConnectedToMaster -= Continue;
        client.JoinedLobby -= Continue;
        client.LeftRoom -= Continue;
        client.CreatedRoom -= OnCreatedRoom;
        client.CreateRoomFailed -= OnCreateRoomFailed;
        _client = null;
    }

    private void Continue()
    {
        if (WaitingToCreate) CreatePracticeRoom();
    }

    private void OnCreatedRoom()
    {
        if (_client?.CurrentRoom is not { } room || !room.Name.StartsWith(RoomPrefix, StringComparison.Ordinal)) return;
        if (!WaitingToCreate)
        {
            // The player went elsewhere while the room was being made: nobody is going to practise in it.
            Log.Info("[Practice] Room created after the practice was called off; leaving it.");
            _client.LeaveRoom();
            return;
        }
        WaitingToCreate = false;
        var gm = GameManager.Instance;
        gm.OfflineMode = true;
        gm.RoomOwner = true;
        gm.OfflinePlayerTurn = 1;
        gm.TableNumber = 0;
        Log.Info("[Practice] Room ready. Loading game scene.");
        World.Scenes.Load(GameSceneBuilder.SceneName);
    }

    private void OnCreateRoomFailed(short code, string message)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "[Practice] CreateRoom failed ({0}): {1}", code, message));
        if (!WaitingToCreate) return;
        if (_attempts < MaxCreateAttempts) CreatePracticeRoom();
        else GiveUp("[Practice] No practice room after " + MaxCreateAttempts.ToString(CultureInfo.InvariantCulture) + " attempts.");
    }

    private void GiveUp(string why)
    {
        Log.Warning(why);
        WaitingToCreate = false;
        ModeSelectionPanel?.Show();
    }

    protected override void OnDisable() => WaitingToCreate = false;

    protected override void OnDestroy()
    {
        WaitingToCreate = false;
        Unsubscribe();
    }
}
