/*
 * Pairs two players through the relay and carries them from the search to the match scene.
 * JoinRoomAndStartGame asks for a random room and, if that fails, creates one; from there the
 * relay's callbacks drive the flow, with the creator acting when somebody enters and the joiner
 * acting as soon as it is in. Each side resolves the other's id, reads that player's records into
 * the shared GameManager and tells the versus screen. AnnounceReady and the peer's ready event
 * then feed one handshake routine, which loads the match scene or gives up after a timeout.
 * Subscribe must run before a search, since without it no callback arrives.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Table;
using static Baize.Game.Account.BackendRequests;
using Baize.Net.Match;

namespace Baize.Game.Matchmaking;

/// <summary>
/// Matchmaking: the random search, the room callbacks, opponent lookups and the ready handshake that
/// opens the match scene. Its routines run on the session hub, so they end with it.
/// </summary>
public sealed class MatchmakingService
{
    public const string FallbackOpponentName = "Player";
    /// <summary>
    /// Upper bound for both id polls. It is compared with the sum of the requested waits, not with
    /// a clock, so the real time can run somewhat longer.
    /// </summary>
    private const float OpponentIdPollSeconds = 6f;

    private readonly IRealtimeClient _realtime;
    private readonly IBackendClient _backend;
    private readonly GameManager _game;
    private readonly Component _host;
    private readonly SessionService _session;
    private readonly PlayerRecordsService _records;
    /// <summary>
    /// The running handshake, or null. The routine clears this itself before it finishes, and
    /// ResetMatchmakingFlags stops it from outside.
    /// </summary>
    private Routine? _handshakeCo;
    /// <summary>
    /// A search asked for outside the lobby. RunDeferredJoin consumes it at the next LobbyJoined.
    /// </summary>
    private bool _pendingJoinRoom;
    /// <summary>
    /// True from the moment the handshake succeeds until ResetMatchmakingFlags. It blocks a second
    /// handshake and keeps a departure during the scene load from being treated as a cancelled
    /// pairing.
    /// </summary>
    private bool _startingMatch;
    private bool _subscribed;

    /// <summary>
    /// The timeout is copied from the settings once, here; afterwards the ReadyHandshakeTimeout
    /// property is what the handshake reads.
    /// </summary>
    public MatchmakingService(GameServices services, GameManager game, Component host, SessionService session, PlayerRecordsService records)
    {
        _realtime = services.Realtime;
        _backend = services.Backend;
        _game = game;
        _host = host;
        _session = session;
        _records = records;
        ReadyHandshakeTimeout = services.Settings.ReadyHandshakeTimeout;
    }

    /// <summary>This player created the current two-player room (mirrored on <see cref="GameManager"/>).</summary>
    public bool RoomOwner { get; private set; }

    /// <summary>
    /// Set when the peer's ReadyWithCue event has been read, and cleared when the match starts or
    /// the flags are reset.
    /// </summary>
    public bool OpponentReady { get; private set; }

    /// <summary>
    /// Set by AnnounceReady. The handshake needs this and OpponentReady together, in whichever
    /// order they come.
    /// </summary>
    public bool ImReady { get; set; }

    /// <summary>Room name for <see cref="Join"/>.</summary>
    public string RoomName { get; set; } = "";

    public bool IsHandshakeRunning => _handshakeCo is { IsRunning: true };

    /// <summary>Longest wait for both sides to be ready before the match is given up.</summary>
    public float ReadyHandshakeTimeout { get; set; }

    private IRealtimeClient Realtime => _realtime;

    private string PlayerId => _session.PlayerId;

    private World World => _host.World;

    /// <summary>Listens to the relay's room callbacks and match-setup events; the lobby join runs a deferred search.</summary>
    public void Subscribe()
    {
        // Without this guard a second call would attach each handler twice, and one callback would
        // then start two fetches or two create requests.
        if (_subscribed) return;
        _subscribed = true;
        var client = Realtime;
        client.EventReceived += OnEvent;
        client.CreatedRoom += OnCreatedRoom;
        client.JoinedRoom += OnJoinedRoom;
        client.JoinRandomFailed += OnJoinRandomFailed;
        client.CreateRoomFailed += OnCreateRoomFailed;
        client.JoinRoomFailed += OnJoinRoomFailed;
        client.PlayerEnteredRoom += OnPlayerEnteredRoom;
        client.PlayerLeftRoom += OnPlayerLeftRoom;
        _session.LobbyJoined += RunDeferredJoin;
    }

    /// <summary>
    /// Mirrors Subscribe handler by handler. An event added there must be removed here too, or this
    /// service keeps reacting after it was detached.
    /// </summary>
    public void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        var client = Realtime;
        client.EventReceived -= OnEvent;
        client.CreatedRoom -= OnCreatedRoom;
        client.JoinedRoom -= OnJoinedRoom;
        client.JoinRandomFailed -= OnJoinRandomFailed;
        client.CreateRoomFailed -= OnCreateRoomFailed;
        client.JoinRoomFailed -= OnJoinRoomFailed;
        client.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        client.PlayerLeftRoom -= OnPlayerLeftRoom;
        _session.LobbyJoined -= RunDeferredJoin;
    }

    /// <summary>The match is over and its room is no longer this player's to run.</summary>
    public void ClearRoomOwner() => SetRoomOwner(false);

    /// <summary>
    /// Writes both copies together, because they are read in different places: OnJoinedRoom checks
    /// this class's property, while the handshake checks the one on GameManager.
    /// </summary>
    private void SetRoomOwner(bool owner)
    {
        RoomOwner = owner;
        _game.RoomOwner = owner;
    }

    /// <summary>
    /// Used for both the search filter and the created room's options, so a searching player and a
    /// waiting room describe the mode with the same text.
    /// </summary>
    public static string CurrentModeKey => RoomPropertyKeys.ModeText(MatchState.Current.Mode);

    /// <summary>Looks for a waiting room with the same table, mode and stake; creates one when none is found.</summary>
    public void JoinRoomAndStartGame()
    {
        // Stops a handshake left from an earlier pairing first; otherwise its timeout could abort
        // the new search.
        ResetMatchmakingFlags();
        ClearRoomIdentity();
        var client = Realtime;
        if (client.State == ClientState.JoinedLobby)
        {
            // Ownership is dropped before the request because OnJoinedRoom takes the joiner's path
            // only when RoomOwner is false. If no room is found, OnCreatedRoom sets it again.
            SetRoomOwner(false);
            var gm = _game;
            if (!client.JoinRandomRoom(RoomOptionsFactory.RandomMatchFilter(gm.TableNumber, CurrentModeKey, gm.PayoutCoins), 2))
                Log.Warning("[Matchmaking] The random join request could not be sent.");
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Matchmaking] Not in lobby yet (state={0}). Deferring join.", client.State));
        // The room identity was cleared above; only the room itself is left.
        if (client.InRoom) client.LeaveRoom();
        // The search is not sent now. It waits for the session's LobbyJoined event, which runs
        // RunDeferredJoin.
        _pendingJoinRoom = true;
    }

    private void RunDeferredJoin()
    {
        if (!_pendingJoinRoom) return;
        // Cleared before the checks below, so a request suppressed by an active match is dropped
        // rather than kept for the next lobby join. JoinRoomAndStartGame may set it again if the
        // client has left the lobby state meanwhile.
        _pendingJoinRoom = false;
        if (MatchState.Current.InMatch)
        {
            Log.Info("[Matchmaking] Deferred join suppressed: a match is still active.");
            return;
        }
        JoinRoomAndStartGame();
    }

    /// <summary>Joins the room named <see cref="RoomName"/>.</summary>
    public void Join()
    {
        if (!Realtime.JoinRoom(RoomName)) Log.Warning("[Matchmaking] Join request for the named room could not be sent.");
    }

    /// <summary>
    /// Returns the handshake to its starting state: no routine, neither side ready, no positions
    /// received. Room ownership, the stored room name and a deferred search are left alone, so
    /// callers that need those cleared do it themselves.
    /// </summary>
    public void ResetMatchmakingFlags()
    {
        _host.StopRoutine(_handshakeCo);
        _handshakeCo = null;
        _startingMatch = false;
        OpponentReady = false;
        ImReady = false;
        _game.ReceivedInitPositions = false;
    }

    /// <summary>
    /// Stores the current room's name under LastRoomName. With no room or an empty name it returns
    /// early and leaves the stored value as it was.
    /// </summary>
    public void SaveRoomIdentity()
    {
        var name = Realtime.CurrentRoom?.Name;
        if (string.IsNullOrEmpty(name)) return;
        World.Settings.SetString(StoredKeys.LastRoomName, name);
        World.Settings.Save();
        Log.Info("[Matchmaking] Saved room identity: " + name);
    }

    public void ClearRoomIdentity()
    {
        World.Settings.DeleteKey(StoredKeys.LastRoomName);
        World.Settings.Save();
    }

    /// <summary>
    /// Finding no room is a normal outcome of the search. The new room gets the same table, mode
    /// and stake as the filter that just failed, so the next player searching with those values can
    /// match it.
    /// </summary>
    private void OnJoinRandomFailed(short code, string message)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Matchmaking] No available room ({0}: {1}). Creating a new one...", code, message));
        var gm = _game;
        if (!Realtime.CreateRoom(null, RoomOptionsFactory.RandomMatch(gm.TableNumber, CurrentModeKey, gm.PayoutCoins, PlayerId)))
            Log.Warning("[Matchmaking] The create request could not be sent.");
    }

    /// <summary>
    /// Only logs; there is no automatic second attempt.
    /// </summary>
    private void OnCreateRoomFailed(short code, string message) =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Matchmaking] Creating the room failed ({0}: {1}).", code, message));

    private void OnJoinRoomFailed(short code, string message) =>
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Matchmaking] Joining the room failed ({0}: {1}).", code, message));

    /// <summary>
    /// Ownership has to be set before OnJoinedRoom runs for the creator, or the creator would take
    /// the joiner's path and look for an opponent who is not there yet.
    /// </summary>
    private void OnCreatedRoom()
    {
        SetRoomOwner(true);
        SaveRoomIdentity();
        var room = Realtime.CurrentRoom;
        if (room is null) return;
        // This label serves the log line only: the table property if present, else the match id,
        // so id 7 gives "tournament-match-7", else "unknown".
        var table = room.CustomProperties.TryGetValue(RoomPropertyKeys.Table, out var tbl) && tbl is not null
            ? Convert.ToString(tbl, CultureInfo.InvariantCulture)
            : room.CustomProperties.TryGetValue(RoomPropertyKeys.MatchId, out var id) && id is not null
                ? "tournament-match-" + Convert.ToString(id, CultureInfo.InvariantCulture)
                : "unknown";
        Log.Info($"[Matchmaking] Room created: max players {room.MaxPlayers}, table {table}, player TTL {room.PlayerTtlMs}, empty-room TTL {room.EmptyRoomTtlMs}");
    }

    /// <summary>
    /// Both conditions are required: the local match state must be a tournament and the room must
    /// carry the tournament property. A tournament player in an ordinary room still gets the normal
    /// path.
    /// </summary>
    private bool IsTournamentRoom(RealtimeRoom room) =>
        MatchState.Current.IsTournament && room.CustomProperties.ContainsKey(RoomPropertyKeys.Tournament);

    /// <summary>
    /// Separates three arrivals: a tournament room, a return to a room this player had dropped out
    /// of, and a fresh join. The first two return early, so they neither publish a joiner id nor
    /// start an opponent lookup here.
    /// </summary>
    private void OnJoinedRoom()
    {
        var room = Realtime.CurrentRoom;
        if (room is null) return;
        Log.Info("[Matchmaking] Joined room " + room.Name);
        SaveRoomIdentity();
        if (IsTournamentRoom(room))
        {
            _host.StartRoutine(_records.FetchMyDataForMatch(0));
            // No random search chose a stake for this room, so it comes from the match state.
            _game.PayoutCoins = MatchState.Current.WagerCoins;
            Log.Info("[PlayFabManager] Tournament sub-room — skipping normal matchmaking canvas.");
            return;
        }
        if (Realtime.LocalPlayer is { IsInactive: true })
        {
            Log.Info("Player rejoined the room. Restoring game state...");
            // A returning player only tells the others it is back. The pairing was already made,
            // so the records are not fetched again.
            Realtime.RaiseEvent(MatchEventCodes.PeerResumed, 1, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);
            return;
        }
        _host.StartRoutine(_records.FetchMyDataForMatch(0));
        // The creator has nobody to look up yet; its lookup starts in OnPlayerEnteredRoom.
        if (!RoomOwner)
        {
            VersusScreen.Instance?.SetBackButtonVisible(false);
            // Publishes this player's id for the host, whose Resolve falls back to it when the
            // relay gives no user id.
            Realtime.SetRoomProperties(new Dictionary<string, object?> { [RoomPropertyKeys.JoinerPfId] = PlayerId });
            _host.StartRoutine(FetchOpponentDataWhenReady(0));
        }
    }

    private void OnPlayerEnteredRoom(RealtimePlayer player)
    {
        var room = Realtime.CurrentRoom;
        if (room is not null && IsTournamentRoom(room))
        {
            Log.Info("[PlayFabManager] Tournament match room handles the entry of " + player);
            return;
        }
        // One side alone closes the room to searches and runs the host's lookup; the joiner's
        // lookup starts from OnJoinedRoom.
        if (!Realtime.IsMasterClient) return;
        var screen = VersusScreen.Instance;
        screen?.HideLongTimeMessage();
        // The room leaves the random-match filter: a third player must not find it.
        Realtime.SetRoomProperties(new Dictionary<string, object?> { [RoomPropertyKeys.IsAvailable] = false });
        Log.Info("New player joined, fetching opponent data...");
        screen?.SetBackButtonVisible(false);
        if (OtherPlayers().Count > 0) _host.StartRoutine(FetchOpponentDataAsHost(player, 0));
        else Log.Warning("[PlayFabManager] New player entered but no other player is listed.");
    }

    /// <summary>
    /// The _startingMatch test covers the gap between requesting the match scene and its becoming
    /// active, when the active scene can still be the menu.
    /// </summary>
    private void OnPlayerLeftRoom(RealtimePlayer player)
    {
        Log.Info("[PlayFabManager] Player left the room: " + player + (player.IsInactive ? " (inactive)" : ""));
        // In a match the reconnection handling owns departures; on the versus screen the match is off.
        if (World.Scenes.ActiveScene.Name == SessionService.MenuSceneName && !_startingMatch && VersusScreen.Instance is { IsActiveAndEnabled: true } screen)
            screen.PlayerDisconnected();
    }

    /// <summary>
    /// Leaves out the local player and inactive ones. Outside a room the list is empty rather than
    /// null, so callers can query it directly.
    /// </summary>
    private List<RealtimePlayer> OtherPlayers() =>
        Realtime.CurrentRoom?.Players.Values.Where(p => !p.IsLocal && !p.IsInactive).ToList() ?? [];

    /// <summary>
    /// Gives null for a missing key, a value that is not a string and an empty string alike, so the
    /// ?? chains move on to their next source.
    /// </summary>
    private static string? Text(IReadOnlyDictionary<string, object?> properties, string key) =>
        properties.TryGetValue(key, out var v) && v is string s && s.Length > 0 ? s : null;

    /// <summary>The joiner finds the room owner's id, then reads the owner's public records.</summary>
    public IEnumerator FetchOpponentDataWhenReady(int retry)
    {
        // The relay vouches for each player's user id; the room's own properties are only what a player wrote.
        var id = OtherPlayers().Select(p => p.UserId).FirstOrDefault(u => u.Length > 0);
        var room = Realtime.CurrentRoom;
        // The owner's published id is used only when the relay supplied no user id.
        id ??= room is null ? null : Text(room.CustomProperties, RoomPropertyKeys.OwnerPfId);
        if (id is null)
        {
            Log.Warning("[PlayFabManager] Room property 'ownerPfId' is missing; polling the opponent's nickname.");
            var waited = 0f;
            while (true)
            {
                var first = OtherPlayers().FirstOrDefault();
                if (first is not null && first.NickName.Length > 0)
                {
                    // The nickname stands in as the id here and is passed to the backend as the
                    // record key.
                    id = first.NickName;
                    break;
                }
                // Tested after the nickname check, so the list is looked at once more after the
                // last wait before giving up.
                if (waited >= OpponentIdPollSeconds) break;
                yield return WaitInstruction.Seconds(0.3);
                waited += 0.3f;
            }
        }
        if (id is null)
        {
            Log.Warning("[PlayFabManager] FetchOpponentDataWhenReady: could not resolve opponent PlayFabId. Using fallback.");
            UseFallbackOpponent();
            yield break;
        }
        Log.Info("[PlayFabManager] Fetching opponent data for: " + id);
        // The delegate restarts this whole routine, so a retry resolves the id afresh instead of
        // reusing the one that failed.
        yield return ReadOpponent(id, retry, host: false, again: next => FetchOpponentDataWhenReady(next));
    }

    /// <summary>The room owner finds the joiner's id, then reads the joiner's public records.</summary>
    public IEnumerator FetchOpponentDataAsHost(RealtimePlayer entered, int retry)
    {
        // Tries four sources in order: the relay's user id, the joiner's room property, the
        // entrant's nickname, then any other player's nickname. It reads the room anew on each
        // call because the property can arrive after the player does.
        string? Resolve()
        {
            var room = Realtime.CurrentRoom;
            return (entered.UserId.Length > 0 ? entered.UserId : null)
                ?? (room is null ? null : Text(room.CustomProperties, RoomPropertyKeys.JoinerPfId))
                ?? (entered.NickName.Length > 0 ? entered.NickName : null)
                ?? OtherPlayers().Select(p => p.NickName).FirstOrDefault(n => n.Length > 0);
        }
        var id = Resolve();
        var waited = 0f;
        // One look before the loop and one after each wait: 6 / 0.25 gives 24 waits, so up to 25
        // looks.
        while (id is null && waited < OpponentIdPollSeconds)
        {
            yield return WaitInstruction.Seconds(0.25);
            waited += 0.25f;
            id = Resolve();
        }
        if (id is null)
        {
            Log.Warning("[PlayFabManager] Host: opponent PlayFabId never synced — using fallback name.");
            UseFallbackOpponent();
            yield break;
        }
        Log.Info("[PlayFabManager] Host fetching opponent data for: " + id);
        yield return ReadOpponent(id, retry, host: true, again: next => FetchOpponentDataAsHost(entered, next));
    }

    /// <summary>
    /// Shared by both sides. The host flag only picks the log wording and level; again supplies the
    /// caller's own routine for a retry.
    /// </summary>
    private IEnumerator ReadOpponent(string id, int retry, bool host, Func<int, IEnumerator> again)
    {
        var gm = _game;
        gm.OpponentPlayerId = id;
        // Another player's packs are never taken for this one's.
        gm.OpponentOwnedChats = "";
        BackendResult<IReadOnlyDictionary<string, PlayerRecord>>? result = null;
        // The request's outcome comes back through the callback, so result is filled by the time
        // the routine resumes; the null-forgiving read below depends on that.
        yield return Await(_backend.GetRecordsAsync(id), r => result = r);
        if (result!.TryGetValue(out var records))
        {
            // "Guest" means the records were read but hold no name. A lookup that failed
            // altogether shows FallbackOpponentName instead.
            gm.NameOpponent = records.TryGetValue(PlayerRecordKeys.PlayerName, out var name) ? name.Value : "Guest";
            gm.OpponentOwnedChats = records.TryGetValue(PlayerRecordKeys.Chats, out var chats) ? chats.Value : "";
            // A name from the avatar list, looked up in this game's own set; a path from another device is never opened.
            if (records.TryGetValue(PlayerRecordKeys.PlayerAvatarUrl, out var avatar) && avatar.Value.Length > 0 && _records.Content is { } content)
            {
                Log.Info((host ? "[PlayFabManager] Host loading opponent avatar from: " : "[PlayFabManager] Loading opponent avatar from: ") + avatar.Value);
                content.ApplyOpponent(avatar.Value);
            }
            else
            {
                // Clears the picture so an earlier opponent's avatar is not shown beside the new
                // name.
                gm.AvatarOpponent = null;
                Log.Warning(host ? "[PlayFabManager] Opponent avatar path invalid or missing on this device." : "[PlayFabManager] Opponent avatar path invalid or missing.");
            }
            // Comes last, once the name, chats and avatar are in place on GameManager for the
            // screen to use.
            VersusScreen.Instance?.SetFoundPlayer();
            yield break;
        }
        if (host) Log.Warning("[PlayFabManager] Host opponent fetch error: " + result.Message);
        else Log.Error("[PlayFabManager] FetchOpponentDataWhenReady error: " + result.Message);
        // retry starts at 0, so failures at 0 and 1 log "1/2" and "2/2" and try again, and a
        // failure at 2 ends in the fallback: three requests at most, with 1.5 seconds before each
        // repeat.
        if (retry > 1)
        {
            Log.Warning(host ? "[PlayFabManager] Host: all retries exhausted — using fallback opponent name." : "[PlayFabManager] All retries exhausted — using fallback opponent name.");
            UseFallbackOpponent();
            yield break;
        }
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            host ? "[PlayFabManager] Host retrying opponent fetch ({0}/{1})…" : "[PlayFabManager] Retrying opponent fetch ({0}/{1})…", retry + 1, 2));
        yield return WaitInstruction.Seconds(1.5);
        yield return again(retry + 1);
    }

    /// <summary>
    /// An unreadable opponent does not stop the pairing: the versus screen goes on as if the player
    /// had been found, under a generic name.
    /// </summary>
    private void UseFallbackOpponent()
    {
        _game.NameOpponent = FallbackOpponentName;
        VersusScreen.Instance?.SetFoundPlayer();
    }

    // ---- Ready handshake ------------------------------------------------------------------------

    /// <summary>Starts the handshake unless it already runs or the match scene is on its way.</summary>
    public void BeginReadyHandshake()
    {
        // AnnounceReady and the peer's ready event both come here. Whichever is first starts the
        // routine, and with it the timeout; the later one finds it running and changes nothing but
        // its own flag.
        if (IsHandshakeRunning || _startingMatch) return;
        _handshakeCo = _host.StartRoutine(WaitAndStartGame());
    }

    /// <summary>
    /// Checks once per frame until both sides are ready or the time is up.
    /// </summary>
    private IEnumerator WaitAndStartGame()
    {
        var elapsed = 0f;
        var gm = _game;
        while (true)
        {
            // The room owner does not wait for ball positions; the other side must also have
            // received them, so being ready on both sides is not enough for the joiner.
            if (OpponentReady && ImReady && (gm.RoomOwner || gm.ReceivedInitPositions))
            {
                _handshakeCo = null;
                if (!_startingMatch)
                {
                    // Set before the scene load, so a late ready event cannot begin another
                    // handshake while the scene is on its way.
                    _startingMatch = true;
                    OpponentReady = false;
                    ImReady = false;
                    StartGameScene();
                }
                yield break;
            }
            // Adds up frame times on the world's clock. The ready test comes first in each pass,
            // so a side that becomes ready in the last frame still starts the match.
            elapsed += World.Clock.DeltaTime;
            if (elapsed > ReadyHandshakeTimeout)
            {
                Log.Warning("[Matchmaking] Ready handshake timed out — aborting to menu.");
                // Cleared before the abort, because AbortMatchToMenu resets the flags and would
                // otherwise stop the very routine it is being called from.
                _handshakeCo = null;
                AbortMatchToMenu();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Gives up on the match being set up and shows the menu again.</summary>
    public void AbortMatchToMenu()
    {
        ResetMatchmakingFlags();
        // Forgets the stored room name as well, so the abandoned room is not kept as the last one.
        ClearRoomIdentity();
        if (Realtime.InRoom) Realtime.LeaveRoom();
        VersusScreen.Instance?.HidePanel();
        // The timeout normally falls while the menu scene is already active; the load is needed
        // only when another scene is.
        if (World.Scenes.ActiveScene.Name != SessionService.MenuSceneName) World.Scenes.Load(SessionService.MenuSceneName);
        _session.ShowMenu();
    }

    public void StartGameScene() => World.Scenes.Load(GameSceneBuilder.SceneName);

    /// <summary>Announces readiness with the cue in use and the local name, then waits for the other side.</summary>
    public void AnnounceReady()
    {
        var gm = _game;
        ImReady = true;
        // Offline there is no peer to wait for, so the scene opens at once, with no event and no
        // handshake.
        if (gm.OfflineMode)
        {
            StartGameScene();
            return;
        }
        // ReadReady takes the cue index and cue time by position, so these two must stay first and
        // in this order.
        Realtime.RaiseEvent(MatchEventCodes.ReadyWithCue, new object?[] { gm.CueIndex, gm.CueTime, gm.NameMy ?? "" },
            MatchEventCodes.ToOthers, MatchEventCodes.Reliable);
        BeginReadyHandshake();
    }

    /// <summary>
    /// Contains a malformed event to itself. For example, a cue index that cannot be converted
    /// throws in ReadReady, before OpponentReady is set, so that announcement does not count as
    /// ready.
    /// </summary>
    private void OnEvent(RealtimeEvent e)
    {
        try
        {
            HandleEvent(e);
        }
        catch (Exception ex)
        {
            Log.Error($"[PlayFabManager] Event {e.Code} dropped: {ex.Message}");
        }
    }

    /// <summary>
    /// Handles the pairing events only; other codes fall through without effect.
    /// </summary>
    private void HandleEvent(RealtimeEvent e)
    {
        var gm = _game;
        switch (e.Code)
        {
            case MatchEventCodes.WaitingPeerPaused:
                VersusScreen.Instance?.OpponentPaused();
                break;
            case MatchEventCodes.WaitingPeerResumed:
                VersusScreen.Instance?.OpponentResumed();
                break;
            case MatchEventCodes.InitBallPositions:
                Log.Info("Received 198");
                gm.InitPositions = ReadPositions(e.Content);
                Log.Info(gm.InitPositions is null ? "null pos" : "not null pos");
                // This flag, set after the positions are stored, is what the joiner's handshake
                // waits for.
                gm.ReceivedInitPositions = true;
                break;
            case MatchEventCodes.ReadyWithCue:
                ReadReady(e.Content, gm);
                VersusScreen.Instance?.RefreshOpponentName();
                // Set after the cue data is read, since from here on the handshake may open the
                // match scene.
                OpponentReady = true;
                BeginReadyHandshake();
                break;
        }
    }

    /// <summary>
    /// Accepts two forms: an array such as [3, 50, "anna"] or a text such as "3-50", both giving
    /// cue index 3 and time 50. Text that does not parse leaves the earlier values untouched,
    /// whereas a bad array element throws and is caught in OnEvent.
    /// </summary>
    private static void ReadReady(object? content, GameManager gm)
    {
        if (content is object?[] { Length: >= 2 } items)
        {
            gm.OpponentCueIndex = Convert.ToInt32(items[0], CultureInfo.InvariantCulture);
            gm.OpponentCueTime = Convert.ToInt32(items[1], CultureInfo.InvariantCulture);
            // A name in the announcement is the peer's own claim; the shown name is read from the backend by the relay's user id.
            return;
        }
        var parts = Convert.ToString(content, CultureInfo.InvariantCulture)?.Split('-') ?? [];
        if (parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var time))
        {
            gm.OpponentCueIndex = index;
            gm.OpponentCueTime = time;
        }
    }

    /// <summary>
    /// A typed array is used as it is. From an object array only the Vector3 items are kept, in
    /// order, so the result can be shorter than what was sent; any other content gives null.
    /// </summary>
    private static Vector3[]? ReadPositions(object? content) => content switch
    {
        Vector3[] positions => positions,
        object?[] items => items.OfType<Vector3>().ToArray(),
        _ => null,
    };
}
