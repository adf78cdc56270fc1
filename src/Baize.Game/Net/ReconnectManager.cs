/*
 * Routes realtime client events and match hub events into routines, pause causes and snapshots,
 * with _isReconnecting and _disconnectedOpponentActorId as the shared state that says what is
 * being waited for. A local drop goes through OnDisconnected to the watchdog during a match, or to
 * one silent attempt outside it. OnJoinedRoom ends the watchdog and asks for a snapshot, and
 * HandleSnapshotReceived applies it and lifts the local pause. An opponent's drop starts
 * GraceWindow, which ends through EndWait on their return or through ResolveAbandonment on expiry.
 * The local and opponent waits hold separate pause causes, so ending one leaves the other in
 * force.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Rules;
using Baize.Game.Table;
using Baize.Net.Match;

namespace Baize.Game.Net;

/// <summary>
/// Keeps a match alive across a dropped connection. The local player who drops reconnects and rejoins the
/// same room within bounded attempts, then asks the master client for a snapshot; when the opponent drops
/// the match pauses for a grace window and either takes them back (the master serves the snapshot) or the
/// master declares the win by abandonment. Outside a match the connection is restored silently for the menus.
/// One per game instance, kept across scene loads.
/// </summary>
public sealed class ReconnectManager : Component
{
    public const string ObjectName = "ReconnectManager";
    /// <summary>
    /// Compared in unscaled time with the first watchdog pass that found the client neither on the
    /// master server nor disconnected. The stuck clock restarts whenever a pass finds one of those
    /// two states.
    /// </summary>
    public const float StuckSeconds = 12f;
    public const float SilentTimeoutSeconds = 15f;
    public const float SnapshotDelaySeconds = 1f;
    /// <summary>
    /// Must stay longer than SnapshotDelaySeconds: after a rejoin both waits start together, so the
    /// request goes out at 1 s and the snapshot has about 5 s to arrive before play resumes without
    /// it.
    /// </summary>
    public const float LocalPauseFallbackSeconds = 6f;
    public const float FailToMenuSeconds = 3f;
    public const string MenuSceneName = "Menu";

    private static readonly WorldLocal<ReconnectManager?> _instance = new();

    /// <summary>Opponent grace window when the room keeps no seat for a dropped player.</summary>
    public float DisconnectGraceSeconds = 15f;

    public int MaxReconnectAttempts = 3;

    /// <summary>Seconds between the watchdog's passes.</summary>
    public float ReconnectRetryInterval = 3f;

    /// <summary>
    /// Holds the client whose events were subscribed to in OnEnable, so that OnDisable removes the
    /// handlers from that same object even if GameManager has another by then.
    /// </summary>
    private IRealtimeClient? _client;
    private Routine? _reconnect;
    private Routine? _silentReconnect;
    private Routine? _grace;
    /// <summary>
    /// Counts calls to Reconnect within one outage. StartReconnecting and OnJoinedRoom set it back
    /// to zero.
    /// </summary>
    private int _reconnectAttempts;
    /// <summary>
    /// Doubles as the watchdog's stop signal: clearing it ends the loop at its next check, and the
    /// connect and join handlers ignore events while it is false.
    /// </summary>
    private bool _isReconnecting;
    /// <summary>
    /// Also cancels the grace window: GraceWindow compares it with its own actor on each pass and
    /// quits without a verdict when they differ.
    /// </summary>
    private int _disconnectedOpponentActorId = -1;

    /// <summary>
    /// Reads as null once the stored component is destroyed, so Install can create a new one even
    /// before the slot is overwritten.
    /// </summary>
    public static ReconnectManager? Instance => _instance.Value is { IsDestroyed: false } r ? r : null;

    /// <summary>A reconnect of the local player is under way; the session skips its lobby join meanwhile.</summary>
    public bool IsReconnecting => _isReconnecting;

    /// <summary>The last status line ("Reconnecting… (1/3)", "anna disconnected. Waiting… 30s").</summary>
    public string Status { get; private set; } = "";

    /// <summary>Times the local player got back into the match's room.</summary>
    public int Rejoins { get; private set; }

    /// <summary>The actor being waited for; -1 when none.</summary>
    public int DisconnectedOpponentActorId => _disconnectedOpponentActorId;

    /// <summary>Adds the manager to a game instance, on an object kept across scene loads.</summary>
    public static ReconnectManager Install(World world)
    {
        using var _ = world.Enter();
        if (Instance is { } existing) return existing;
        var keeper = new SceneObject(ObjectName);
        world.Scenes.KeepAcrossLoads(keeper);
        return keeper.AddComponent<ReconnectManager>();
    }

    protected override void Awake()
    {
        // A second manager removes its whole scene object and leaves the slot to the first; two
        // live managers would each react to the same events.
        if (_instance.Value is { IsDestroyed: false } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, and without this check it would wipe the
        // surviving manager's entry.
        if (_instance.Value == this) _instance.Value = null;
    }

    protected override void OnEnable()
    {
        _client = GameManager.Instance.RealtimeClient;
        // With no client yet, just the hub handlers are attached. Client events that come later
        // are then not heard until the component is disabled and enabled again.
        if (_client is not null)
        {
            _client.Disconnected += OnDisconnected;
            _client.ConnectedToMaster += OnConnectedToMaster;
            _client.JoinedRoom += OnJoinedRoom;
            _client.JoinRoomFailed += OnJoinRoomFailed;
            _client.PlayerLeftRoom += OnPlayerLeftRoom;
            _client.PlayerEnteredRoom += OnPlayerEnteredRoom;
            _client.MasterClientSwitched += OnMasterClientSwitched;
        }
        MatchEventHub.OnSnapshotReceived += HandleSnapshotReceived;
        MatchEventHub.OnSnapshotRequested += HandleSnapshotRequest;
    }

    protected override void OnDisable()
    {
        if (_client is not null)
        {
            _client.Disconnected -= OnDisconnected;
            _client.ConnectedToMaster -= OnConnectedToMaster;
            _client.JoinedRoom -= OnJoinedRoom;
            _client.JoinRoomFailed -= OnJoinRoomFailed;
            _client.PlayerLeftRoom -= OnPlayerLeftRoom;
            _client.PlayerEnteredRoom -= OnPlayerEnteredRoom;
            _client.MasterClientSwitched -= OnMasterClientSwitched;
        }
        _client = null;
        MatchEventHub.OnSnapshotReceived -= HandleSnapshotReceived;
        MatchEventHub.OnSnapshotRequested -= HandleSnapshotRequest;
    }

    /// <summary>
    /// Falls back to GameManager's client when none was stored, so methods called from outside
    /// still work while this component holds no subscription.
    /// </summary>
    private IRealtimeClient? Client => _client ?? GameManager.Instance.RealtimeClient;

    /// <summary>
    /// Offline play is excluded because it has no room to rejoin and no remote opponent to wait
    /// for.
    /// </summary>
    private static bool InMatch => MatchState.Current.InMatch && !GameManager.Instance.OfflineMode;

    private static MatchPauseController? Pause => MatchPauseController.Instance;

    private bool IsMaster => Client?.IsMasterClient == true;

    private void SetStatus(string text)
    {
        Status = text;
        // The pause controller ignores an empty text, whereas Status takes it as it is.
        Pause?.SetStatus(text);
        Log.Info("[Reconnect] " + text);
    }

    // ---- the app in the background ------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        var client = Client;
        if (client is null || GameManager.Instance.OfflineMode) return;
        if (client.IsConnected)
        {
            if (paused)
            {
                if (InMatch) Pause?.Pause(PauseCause.LocalReconnecting, "Paused — app in background…");
                // Sent outside a match as well; only the local freeze depends on InMatch.
                client.RaiseEvent(MatchEventCodes.PeerPaused, null, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);
            }
            else
            {
                client.RaiseEvent(MatchEventCodes.PeerResumed, null, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);
                if (InMatch)
                {
                    // Play may have gone on elsewhere meanwhile, so the local pause is not lifted
                    // here. The snapshot lifts it on arrival, or the routine started next does
                    // after 6 s.
                    RequestMatchSnapshot();
                    StartRoutine(ClearLocalPauseLater(LocalPauseFallbackSeconds));
                }
            }
        }
        else if (paused && InMatch)
        {
            // Uses the same cause that OnDisconnected sets. Causes form a set, so pausing twice
            // for it still takes one Resume to clear.
            Pause?.Pause(PauseCause.LocalReconnecting, "Paused — app in background…");
        }
    }

    // ---- the local player drops --------------------------------------------------------

    private void OnDisconnected(DisconnectCause cause)
    {
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Reconnect] Local player disconnected. Cause: {0}", cause));
        // A disconnect requested by this program is not an outage. The watchdog's own forced
        // Disconnect needs nothing from here either, since its loop keeps running and sees the new
        // state.
        if (cause == DisconnectCause.DisconnectByClientLogic) return;
        if (MatchState.Current.Phase == MatchPhase.MatchFinished) return;
        var roomName = Client?.CurrentRoom?.Name;
        if (!string.IsNullOrEmpty(roomName))
        {
            // Stored before the reconnecting check because the watchdog and OnConnectedToMaster
            // read the name from settings, not from the client. A disconnect that reports no room
            // keeps the name saved earlier.
            World.Settings.SetString(StoredKeys.LastRoomName, roomName);
            World.Settings.Save();
            Log.Info("[Reconnect] Saved room name '" + roomName + "' for rejoin.");
        }
        // A failed attempt reports a disconnect too; it must not restart the count, or the attempts never end.
        if (_isReconnecting) return;
        if (InMatch)
        {
            Pause?.Pause(PauseCause.LocalReconnecting, "Connection lost. Reconnecting…");
            SetStatus(string.Format(CultureInfo.InvariantCulture, "Connection lost. Reconnecting… ({0})", cause));
            StartReconnecting();
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Reconnect] Disconnected outside of a match (Phase={0}). ", MatchState.Current.Phase)
            + "Silently restoring Photon connectivity for menu/lobby.");
        StopRoutine(_silentReconnect);
        _silentReconnect = StartRoutine(SilentReconnect());
    }

    /// <summary>
    /// Stops an earlier watchdog first, so two loops never share the attempt counter. The flag must
    /// be set before the routine starts, because its loop condition reads it.
    /// </summary>
    private void StartReconnecting()
    {
        StopRoutine(_reconnect);
        _reconnectAttempts = 0;
        _isReconnecting = true;
        _reconnect = StartRoutine(ReconnectWatchdog());
    }

    /// <summary>
    /// Each pass looks at the client's state and takes one step: rejoin when on the master server,
    /// reconnect when disconnected, otherwise wait and force a disconnect if that lasts too long.
    /// It ends when the flag clears, the client is in a room, or Fail is called.
    /// </summary>
    private IEnumerator ReconnectWatchdog()
    {
        yield return WaitInstruction.Seconds(1f);
        double? stuckSince = null;
        while (_isReconnecting && Client is { InRoom: false } client)
        {
            var state = client.State;
            var roomName = World.Settings.GetString(StoredKeys.LastRoomName, "");
            var onMaster = client.IsConnectedAndReady && state is ClientState.ConnectedToMaster or ClientState.JoinedLobby;
            if (onMaster)
            {
                stuckSince = null;
                if (string.IsNullOrEmpty(roomName))
                {
                    Fail("No match to rejoin.");
                    yield break;
                }
                Log.Info("[Reconnect] On master — rejoining room '" + roomName + "'…");
                SetStatus("Rejoining match…");
                // OnConnectedToMaster has normally asked for the rejoin already. This call repeats
                // it after a failure, since OnJoinRoomFailed itself changes nothing but the
                // status.
                client.RejoinRoom(roomName);
            }
            else if (!client.IsConnected && state is ClientState.Disconnected)
            {
                stuckSince = null;
                // Counted before the test, so a limit of 3 gives three Reconnect calls, shown as
                // 1/3 to 3/3. A fourth pass that finds the client disconnected makes the count 4
                // and gives up.
                _reconnectAttempts++;
                if (_reconnectAttempts > MaxReconnectAttempts)
                {
                    Fail("Could not reconnect. Returning to menu…");
                    yield break;
                }
                SetStatus(string.Format(CultureInfo.InvariantCulture, "Reconnecting… ({0}/{1})", _reconnectAttempts, MaxReconnectAttempts));
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[Reconnect] Attempt {0} of {1}: reconnecting to the relay.", _reconnectAttempts, MaxReconnectAttempts));
                client.Reconnect();
            }
            else
            {
                var now = World.Clock.UnscaledTime;
                // The first pass in an in-between state just notes the time. With passes 3 s
                // apart, the forced disconnect comes about four or five passes later, once more
                // than 12 s have gone by.
                if (stuckSince is null) stuckSince = now;
                else if (now - stuckSince.Value > StuckSeconds)
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Reconnect] Stuck in state {0} for {1}s — forcing disconnect to retry.", state, StuckSeconds));
                    stuckSince = null;
                    // Brings the client to the disconnected state, where the next pass counts a
                    // new attempt and reconnects.
                    client.Disconnect();
                }
            }
            // Checked frame by frame rather than in one long wait, so the loop ends as soon as the
            // room is joined or the reconnect is called off. Unscaled time keeps it independent of
            // the game's time scale.
            var until = World.Clock.UnscaledTime + ReconnectRetryInterval;
            while (World.Clock.UnscaledTime < until && _isReconnecting && !client.InRoom) yield return null;
        }
    }

    private void OnConnectedToMaster()
    {
        if (!_isReconnecting) return;
        var roomName = World.Settings.GetString(StoredKeys.LastRoomName, "");
        if (string.IsNullOrEmpty(roomName))
        {
            Log.Warning("[Reconnect] No saved room name — cannot rejoin. Returning to menu.");
            // Lets the watchdog end by itself, so it does not reach its own failure path for the
            // same missing name.
            _isReconnecting = false;
            Pause?.ForceClear();
            StartRoutine(LoadMenuLater(1f));
            return;
        }
        Log.Info("[Reconnect] Reconnected to master. Rejoining room '" + roomName + "'…");
        SetStatus("Rejoining match…");
        Client?.RejoinRoom(roomName);
    }

    /// <summary>
    /// Joins made outside a reconnect are ignored. The local pause stays on here, because the table
    /// is still the one from before the drop until a snapshot replaces it.
    /// </summary>
    private void OnJoinedRoom()
    {
        if (!_isReconnecting) return;
        _isReconnecting = false;
        _reconnectAttempts = 0;
        StopRoutine(_reconnect);
        Rejoins++;
        Log.Info("[Reconnect] Rejoined room successfully.");
        StartRoutine(RequestSnapshotLater());
        StartRoutine(ClearLocalPauseLater(LocalPauseFallbackSeconds));
    }

    private void OnJoinRoomFailed(short code, string message)
    {
        if (!_isReconnecting) return;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Reconnect] RejoinRoom failed ({0}): {1}. Watchdog will retry.", code, message));
        SetStatus("Rejoin failed — retrying…");
    }

    /// <summary>
    /// Gives up on the match. ForceClear drops every pause cause, including a wait for the
    /// opponent, because the match is being left and no later Resume should be needed.
    /// </summary>
    private void Fail(string status)
    {
        _isReconnecting = false;
        StopRoutine(_reconnect);
        SetStatus(status);
        Pause?.ForceClear();
        MatchState.Current.LocalPlayerLost = true;
        StartRoutine(LoadMenuLater(FailToMenuSeconds));
    }

    private IEnumerator LoadMenuLater(float seconds)
    {
        yield return WaitInstruction.Seconds(seconds);
        World.Scenes.Load(MenuSceneName);
    }

    private IEnumerator RequestSnapshotLater()
    {
        yield return WaitInstruction.Seconds(SnapshotDelaySeconds);
        RequestMatchSnapshot();
    }

    // The snapshot normally clears the pause; this is the fallback when it never comes.
    private IEnumerator ClearLocalPauseLater(float seconds)
    {
        yield return WaitInstruction.Seconds(seconds);
        Pause?.Resume(PauseCause.LocalReconnecting);
    }

    /// <summary>
    /// Makes a single attempt. The 2 s wait lets a connection made by other means win, in which
    /// case nothing is done; after the attempt, the loop merely watches for success until the
    /// deadline.
    /// </summary>
    private IEnumerator SilentReconnect()
    {
        yield return WaitInstruction.Seconds(2f);
        if (Client is not { } client || client.IsConnected) yield break;
        Log.Info("[Reconnect] Silent reconnect attempt (non-match)…");
        client.Reconnect();
        var deadline = World.Clock.UnscaledTime + SilentTimeoutSeconds;
        while (!client.IsConnected)
        {
            if (World.Clock.UnscaledTime > deadline)
            {
                Log.Warning("[Reconnect] Silent reconnect timed out — player must re-launch or re-login.");
                yield break;
            }
            yield return null;
        }
    }

    // ---- snapshots ------------------------------------------------------------------------

    public void RequestMatchSnapshot()
    {
        Log.Info("[Reconnect] Requesting match snapshot from master…");
        MatchEventHub.Instance?.RequestSnapshot();
    }

    /// <summary>Master client only: takes the table as it stands and sends it to the one player who asked.</summary>
    public void HandleSnapshotRequest(int requesterActorId)
    {
        // Checked at the moment of serving, so a delayed call from ServeSnapshotLater sends
        // nothing if the master role has moved on meanwhile.
        if (!IsMaster) return;
        var rack = World.Scenes.FindObjectOfType<BallRack>();
        IReadOnlyList<SceneObject?>? balls = rack is not null ? rack.Balls : GameManager.Instance.Balls;
        // A ball counts as on the table when its object exists, is active in the scene, and its
        // watcher, if there is one, agrees. Without a rack there are no watchers, and the first
        // two tests decide.
        var active = new bool[BallNumbering.BallCount];
        for (var i = 0; i < active.Length; i++)
            active[i] = balls is not null && i < balls.Count && balls[i] is { IsDestroyed: false } b && b.ActiveInHierarchy
                && (rack?.BallWatchers[i] is not { } watcher || watcher.BallActive);
        var hud = World.Scenes.FindObjectOfType<MatchHud>();
        var timer = hud is not null ? hud.GetRemainingTime() : MatchHud.RemainingTimeScale;
        var snapshot = MatchSnapshot.TakeSnapshot(balls, active, MatchState.Current, timer);
        MatchEventHub.Instance?.SendMatchSnapshot(snapshot, requesterActorId);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Reconnect] Sent snapshot to actor {0}.", requesterActorId));
    }

    /// <summary>Puts the master's match on this machine: rule state, the table, and whose turn it is.</summary>
    public void HandleSnapshotReceived(MatchSnapshot snapshot)
    {
        Log.Info("[Reconnect] Applying received snapshot…");
        var s = MatchState.Current;
        // Has to come first: the steps below read the groups and the phase from the match state,
        // not from the snapshot.
        snapshot.ApplyToMatchState(s, IsMaster);
        var gm = GameManager.Instance;
        gm.PlayersHaveTypes = s.PlayersHaveTypes;
        // Before groups are assigned the snapshot carries no choice of solids or stripes for this
        // player, so the present value is kept.
        if (s.PlayersHaveTypes) gm.OwnSolids = s.LocalPlayerOwnsSolids;
        SnapshotRail.Rebuild(PottedBallsRail.Instance, snapshot, s);
        // The turn flag follows the snapshot's shooter; the cue controller takes its role from it.
        var me = Client?.LocalPlayer?.ActorNumber ?? TurnManager.Instance?.MyActorId ?? 0;
        // Actor numbers identify players within the room: with a snapshot shooter of 2, the
        // machine whose local actor is 2 gets the turn and the other does not.
        s.IsMyTurn = snapshot.CurrentActorId == me;

        var positions = new Vector3[BallNumbering.BallCount];
        var flags = new byte[BallNumbering.BallCount];
        for (var i = 0; i < positions.Length; i++)
        {
            // Missing or short arrays are tolerated: a ball beyond the data gets position zero and
            // flag 0, so it is placed as off the table. Ball 9, for example, needs elements 27 to
            // 29.
            positions[i] = snapshot.GetBallPosition(i);
            flags[i] = snapshot.BallsActive is { } a && i < a.Length && a[i] ? (byte)1 : (byte)0;
        }
        MatchEventHub.PlaceBalls(positions, flags);
        // Uses the phase just applied, so a snapshot of a match that is not in play places the
        // balls but starts no turn.
        if (s.InMatch)
        {
            TurnManager.OnTurnStarted.Invoke(s.IsMyTurn, new TurnResult
            {
                NextActorId = snapshot.CurrentActorId,
                BallInHand = snapshot.BallInHand,
                ContinueTurn = true,
                CueBallPosition = positions[BallNumbering.CueBall],
                FaultMessage = "",
            });
        }
        // After the turn start, which refills the clocks: the running one goes on from the master's time.
        World.Scenes.FindObjectOfType<MatchHud>()?.SetRemainingTime(snapshot.RemainingTimerSeconds);
        // Clears the local cause alone; if the opponent is also being waited for, the match stays
        // frozen.
        Pause?.Resume(PauseCause.LocalReconnecting);
    }

    // ---- the opponent drops ---------------------------------------------------------------

    private void OnPlayerLeftRoom(RealtimePlayer player)
    {
        if (!InMatch) return;
        if (!player.IsInactive)
        {
            // The turn manager awards the win for a player gone for good; here only the wait ends.
            Log.Info("[Reconnect] Opponent " + player.NickName + " left for good. Awarding win.");
            EndWait();
            return;
        }
        Log.Info("[Reconnect] Opponent " + player.NickName + " dropped (rejoinable). Pausing & waiting.");
        // Set before the grace routine starts, since that routine stops at once if the stored
        // actor is not its own.
        _disconnectedOpponentActorId = player.ActorNumber;
        Pause?.Pause(PauseCause.OpponentDropped, player.NickName + " dropped — waiting for them to reconnect…");
        SetStatus(player.NickName + " disconnected — waiting for reconnect…");
        StopRoutine(_grace);
        _grace = StartRoutine(GraceWindow(player.ActorNumber, player.NickName));
    }

    private float GraceSeconds()
    {
        var ttl = Client?.CurrentRoom?.PlayerTtlMs ?? 0;
        // A room that keeps the seat sets the window, with 2 s added so the wait outlasts the
        // seat: 30000 ms gives 32 s. A value of zero, or no room, gives DisconnectGraceSeconds.
        return ttl > 0 ? ttl / 1000f + 2f : DisconnectGraceSeconds;
    }

    private IEnumerator GraceWindow(int actor, string nick)
    {
        var grace = GraceSeconds();
        var waited = 0f;
        while (true)
        {
            // Both endings are tested before each one-second wait. With a window of 32 s the
            // status counts from 32 down to 1, and the verdict falls when waited reaches 32.
            if (waited >= grace || _disconnectedOpponentActorId != actor)
            {
                if (_disconnectedOpponentActorId == actor)
                {
                    Log.Info("[Reconnect] Grace window elapsed — opponent abandoned.");
                    // Cleared first because ResolveAbandonment calls EndWait, which would
                    // otherwise stop the very routine that is running this code.
                    _grace = null;
                    ResolveAbandonment();
                }
                yield break;
            }
            // Rounds up, so the last fraction of a second still shows as 1 and not 0.
            SetStatus(string.Format(CultureInfo.InvariantCulture, "{0} disconnected. Waiting… {1}s", nick, (int)Math.Ceiling(grace - waited)));
            yield return WaitInstruction.Seconds(1f);
            waited += 1f;
        }
    }

    /// <summary>
    /// The shared way out of a wait, whether the opponent returned, left for good or ran out of
    /// time. Calling it with no wait active changes nothing, as Resume ignores a cause that is not
    /// set.
    /// </summary>
    private void EndWait()
    {
        StopRoutine(_grace);
        _grace = null;
        _disconnectedOpponentActorId = -1;
        Pause?.Resume(PauseCause.OpponentDropped);
    }

    private void ResolveAbandonment()
    {
        // Runs on both machines and in tournaments too, so the pause lifts even where no win is
        // declared below.
        EndWait();
        // Only the master may end the match, so two machines can never both claim it.
        if (!MatchState.Current.IsTournament && IsMaster) TurnManager.Instance?.DeclareWinByOpponentAbandon();
    }

    private void OnPlayerEnteredRoom(RealtimePlayer player)
    {
        // A returning player is recognised by an unchanged actor number. The idle value of -1 is
        // meant to match nobody, so ordinary arrivals pass through here without effect.
        if (player.ActorNumber != _disconnectedOpponentActorId) return;
        Log.Info("[Reconnect] Opponent " + player.NickName + " reconnected.");
        EndWait();
        // Sent without waiting for the returning player's own request, so they may receive two
        // snapshots; each simply overwrites the state with the master's current one.
        if (IsMaster) StartRoutine(ServeSnapshotLater(player.ActorNumber));
    }

    private IEnumerator ServeSnapshotLater(int actor)
    {
        yield return WaitInstruction.Seconds(SnapshotDelaySeconds);
        HandleSnapshotRequest(actor);
    }

    private void OnMasterClientSwitched(RealtimePlayer newMaster)
    {
        // If the old master held solids, the flag was true; the new master holds stripes, so it
        // becomes false. LocalPlayerOwnsSolids stays untouched because nobody's group has changed.
        var s = MatchState.Current;
        // Groups are kept relative to the master: with the role on the other player, the flag turns round.
        if (s.PlayersHaveTypes) s.MasterClientOwnsSolids = !s.MasterClientOwnsSolids;
        if (!IsMaster || s.IsTournament || !InMatch) return;
        // One remaining entry means that this player is alone in the room. The grace window cannot
        // be relied on here, as it may have ended while the other player was still master.
        if (Client?.CurrentRoom?.Players.Count == 1)
        {
            Log.Info("[Reconnect] Became master with opponent gone — declaring win.");
            TurnManager.Instance?.DeclareWinByOpponentAbandon();
        }
    }
}
