/*
 * Carries match events between the game's components and the room's realtime client, in both
 * directions. Outgoing, each public send method picks an event code, receivers and delivery mode,
 * then goes through the private Send, which drops the event in practice mode. Incoming, the
 * client's EventReceived calls HandleEvent, which guards Dispatch, a switch on the event code that
 * checks the payload and raises the matching static notification; peer pause and resume go
 * straight to the pause controller. Receiving needs a successful TrySubscribe, made from Start or
 * retried by WaitForClient, and OnDestroy undoes it. Subscribers to the static events must remove
 * themselves, since destroying the hub does not clear them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Core;

namespace Baize.Game.Net;

/// <summary>
/// The match's event hub: other components send through it, and it turns every received in-match event
/// into a typed notification. Notifications are process-wide and outlive the scene; with no subscriber
/// a notification is dropped. In practice mode nothing is sent.
/// </summary>
public sealed class PhotonMatchSync : Component
{
    /// <summary>How long the hub waits for the session to create the realtime client.</summary>
    public const float CLIENT_WAIT_SECONDS = 10f;

    private const string Prefix = "[PhotonMatchSync] ";

    /// <summary>
    /// The registered hub. Awake sets it and the same hub's OnDestroy clears it, so a duplicate can
    /// neither take nor erase the entry.
    /// </summary>
    private static readonly WorldLocal<PhotonMatchSync?> s_instance = new();

    /// <summary>
    /// These back the public static events below. Being static, they accept subscribers before a
    /// hub exists and keep them when a hub is replaced.
    /// </summary>
    private static readonly WorldEvent<ShotData> s_onShotReceived = new();
    private static readonly WorldEvent<Vector3[]> s_onPhysicsStreamReceived = new();
    /// <summary>
    /// The second argument is null when the payload carried no usable flags, so a subscriber must
    /// handle positions without them.
    /// </summary>
    private static readonly WorldEvent<Vector3[], byte[]?> s_onFinalPositionsReceived = new();
    private static readonly WorldEvent s_onClientBallsStoppedConfirmed = new();
    private static readonly WorldEvent<Quaternion> s_onCueRotationReceived = new();
    private static readonly WorldEvent<Vector3> s_onCuePowerPositionReceived = new();
    private static readonly WorldEvent<Vector3> s_onSpinChanged = new();
    private static readonly WorldEvent s_onWhiteBallDragStartPreStrike = new();
    private static readonly WorldEvent<Vector3> s_onWhiteBallDragging = new();
    private static readonly WorldEvent s_onWhiteBallDragEnd = new();
    private static readonly WorldEvent s_onWhiteBallDragStartPostStrike = new();
    private static readonly WorldEvent s_onBallsStruck = new();
    private static readonly WorldEvent<int> s_onPocketCalled = new();
    private static readonly WorldEvent<Vector3[]?> s_onInitPositionsReceived = new();
    private static readonly WorldEvent<MatchSnapshot> s_onSnapshotReceived = new();
    private static readonly WorldEvent<int> s_onSnapshotRequested = new();
    private static readonly WorldEvent<Vector3> s_onNineBallRespawn = new();
    private static readonly WorldEvent<string> s_onFriendRequestReceived = new();
    private static readonly WorldEvent s_onMatchLoseReceived = new();

    /// <summary>
    /// The exact object HandleEvent was attached to. OnDestroy detaches from this reference rather
    /// than from the game manager's current client, which may have changed in the meantime.
    /// </summary>
    private IRealtimeClient? _client;
    /// <summary>
    /// Stays null when the first attempt in Start succeeds.
    /// </summary>
    private Routine? _waitForClient;

    /// <summary>
    /// Null until a hub's Awake has run, and again after the registered hub's OnDestroy.
    /// </summary>
    public static PhotonMatchSync? Instance => s_instance.Value;

    /// <summary>
    /// Raised only when the shooter named in the shot equals the actor who sent the event.
    /// </summary>
    public static event Action<ShotData> OnShotReceived { add => s_onShotReceived.Add(value); remove => s_onShotReceived.Remove(value); }

    /// <summary>48 vectors: position, linear and angular velocity of each ball, ball 0 first.</summary>
    public static event Action<Vector3[]> OnPhysicsStreamReceived { add => s_onPhysicsStreamReceived.Add(value); remove => s_onPhysicsStreamReceived.Remove(value); }

    /// <summary>Ball positions (ball i at element i) and the active flags, when the shooter sent them.</summary>
    public static event Action<Vector3[], byte[]?> OnFinalPositionsReceived { add => s_onFinalPositionsReceived.Add(value); remove => s_onFinalPositionsReceived.Remove(value); }

    /// <summary>
    /// Carries no data: the arrival of the event is the message, and its payload is not looked at.
    /// </summary>
    public static event Action OnClientBallsStoppedConfirmed { add => s_onClientBallsStoppedConfirmed.Add(value); remove => s_onClientBallsStoppedConfirmed.Remove(value); }

    public static event Action<Quaternion> OnCueRotationReceived { add => s_onCueRotationReceived.Add(value); remove => s_onCueRotationReceived.Remove(value); }

    public static event Action<Vector3> OnCuePowerPositionReceived { add => s_onCuePowerPositionReceived.Add(value); remove => s_onCuePowerPositionReceived.Remove(value); }

    /// <summary>
    /// Sent unreliably, so samples can go missing; a handler should treat each value as the
    /// complete current position, not as a step from the last one.
    /// </summary>
    public static event Action<Vector3> OnSpinChanged { add => s_onSpinChanged.Add(value); remove => s_onSpinChanged.Remove(value); }

    public static event Action OnWhiteBallDragStartPreStrike { add => s_onWhiteBallDragStartPreStrike.Add(value); remove => s_onWhiteBallDragStartPreStrike.Remove(value); }

    public static event Action<Vector3> OnWhiteBallDragging { add => s_onWhiteBallDragging.Add(value); remove => s_onWhiteBallDragging.Remove(value); }

    public static event Action OnWhiteBallDragEnd { add => s_onWhiteBallDragEnd.Add(value); remove => s_onWhiteBallDragEnd.Remove(value); }

    public static event Action OnWhiteBallDragStartPostStrike { add => s_onWhiteBallDragStartPostStrike.Add(value); remove => s_onWhiteBallDragStartPostStrike.Remove(value); }

    public static event Action OnBallsStruck { add => s_onBallsStruck.Add(value); remove => s_onBallsStruck.Remove(value); }

    /// <summary>
    /// Zero-based, as SendPocketCalled sends it: pocket number 1 arrives as 0.
    /// </summary>
    public static event Action<int> OnPocketCalled { add => s_onPocketCalled.Add(value); remove => s_onPocketCalled.Remove(value); }

    /// <summary>The room owner's rack: element k for ball k + 1 (null when sent without a payload).</summary>
    public static event Action<Vector3[]?> OnInitPositionsReceived { add => s_onInitPositionsReceived.Add(value); remove => s_onInitPositionsReceived.Remove(value); }

    /// <summary>
    /// Raised for a snapshot from the master client, or from whoever sent it when the room's master
    /// is not known here.
    /// </summary>
    public static event Action<MatchSnapshot> OnSnapshotReceived { add => s_onSnapshotReceived.Add(value); remove => s_onSnapshotReceived.Remove(value); }

    /// <summary>Raised on the master client only, with the requester's actor number.</summary>
    public static event Action<int> OnSnapshotRequested { add => s_onSnapshotRequested.Add(value); remove => s_onSnapshotRequested.Remove(value); }

    public static event Action<Vector3> OnNineBallRespawn { add => s_onNineBallRespawn.Add(value); remove => s_onNineBallRespawn.Remove(value); }

    /// <summary>The requester's display name.</summary>
    public static event Action<string> OnFriendRequestReceived { add => s_onFriendRequestReceived.Add(value); remove => s_onFriendRequestReceived.Remove(value); }

    public static event Action OnMatchLoseReceived { add => s_onMatchLoseReceived.Add(value); remove => s_onMatchLoseReceived.Remove(value); }

    /// <summary>The client whose event stream the hub is subscribed to; null until it exists.</summary>
    public IRealtimeClient? SubscribedClient => _client;

    /// <summary>
    /// Keeps a single live hub. The IsDestroyed test lets a new hub take over from a destroyed one
    /// that is still registered.
    /// </summary>
    protected override void Awake()
    {
        if (s_instance.Value is { IsDestroyed: false } existing && existing != this)
        {
            // Removes the whole scene object, not just this component, so anything else attached
            // to a duplicate hub's object goes with it.
            Destroy(SceneObject);
            return;
        }
        s_instance.Value = this;
    }

    protected override void Start()
    {
        // The client may not exist yet when the scene starts, so a failed first attempt turns into
        // polling instead of an error.
        if (!TrySubscribe()) _waitForClient = StartRoutine(WaitForClient());
    }

    /// <summary>
    /// Undoes Start and Awake: the wait ends, the handler is detached, and the registration is
    /// given up.
    /// </summary>
    protected override void OnDestroy()
    {
        // Stopped first, so that the routine cannot subscribe a hub that is being torn down.
        StopRoutine(_waitForClient);
        // Without this the client would keep a reference to the destroyed hub and go on delivering
        // events to it.
        if (_client is not null) _client.EventReceived -= HandleEvent;
        _client = null;
        // The comparison matters for a duplicate rejected in Awake: its destruction must leave the
        // surviving hub registered.
        if (s_instance.Value == this) s_instance.Value = null;
    }

    /// <summary>
    /// Attaches to the game manager's client if there is one; otherwise returns false and changes
    /// nothing. It must succeed only once per hub, because a second success would attach
    /// HandleEvent again and raise every notification twice. Start and WaitForClient keep to this
    /// by stopping at the first success.
    /// </summary>
    private bool TrySubscribe()
    {
        var client = GameManager.Instance.realtimeClient;
        if (client is null) return false;
        _client = client;
        client.EventReceived += HandleEvent;
        return true;
    }

    private IEnumerator WaitForClient()
    {
        // Measured on the world's clock: a wait that begins at 5 s keeps trying until the clock
        // reaches 15 s.
        var deadline = World.Clock.Time + CLIENT_WAIT_SECONDS;
        while (World.Clock.Time < deadline)
        {
            // Yields before trying, since Start has just tried in vain. The deadline is tested
            // before the yield, so the last attempt may fall slightly after it.
            yield return null;
            if (TrySubscribe()) yield break;
        }
        // No further attempt follows. Sending can still work later, because Send looks up the game
        // manager's client itself.
        Log.Error(Prefix + "The realtime client never became available (waited "
            + CLIENT_WAIT_SECONDS.ToString(CultureInfo.InvariantCulture) + " s) — match events will not be received.");
    }

    // Send operations. Each is a no-op in practice mode.

    public void SendShotExecuted(ShotData shot) =>
        Send(PhotonEventCodes.SHOT_EXECUTED, shot.ToObjectArray(), PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    /// <summary>
    /// The array is the payload itself, with no wrapper. A lost frame is not resent, so each call
    /// must carry the full state of the balls.
    /// </summary>
    public void SendPhysicsStream(Vector3[] physics) =>
        Send(PhotonEventCodes.BALL_PHYSICS_STREAM, physics, PhotonEventCodes.ToOthers, PhotonEventCodes.Unreliable);

    /// <summary>
    /// Element 0 is the full physics array, not bare positions: the receiver picks each ball's
    /// position out of it with PositionsFromPhysics. Element 1 holds the flags.
    /// </summary>
    public void SendFinalBallPositions(Vector3[] physics, byte[] activeFlags) =>
        Send(PhotonEventCodes.BALL_POSITIONS_FINAL, new object?[] { physics, activeFlags }, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    public void SendCueRotation(Quaternion rotation) =>
        Send(PhotonEventCodes.CUE_ROTATION, rotation, PhotonEventCodes.ToOthers, PhotonEventCodes.Unreliable);

    public void SendCuePowerPosition(Vector3 position) =>
        Send(PhotonEventCodes.CUE_POWER_POSITION, position, PhotonEventCodes.ToOthers, PhotonEventCodes.Unreliable);

    public void SendBallsStoppedConfirmation() =>
        Send(PhotonEventCodes.BALLS_STOPPED_CONFIRMATION, null, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    public void SendSpinChanged(Vector3 dotPosition) =>
        Send(PhotonEventCodes.SPIN_CHANGED, dotPosition, PhotonEventCodes.ToOthers, PhotonEventCodes.Unreliable);

    /// <summary>
    /// The payload 1 is only a filler; the receiving side acts on the event code and does not read
    /// it.
    /// </summary>
    public void SendWhiteBallDragStartPreStrike() =>
        Send(PhotonEventCodes.WHITE_BALL_DRAG_START_PRE_STRIKE, 1, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    public void SendWhiteBallDragging(Vector3 position) =>
        Send(PhotonEventCodes.WHITE_BALL_DRAGGING, position, PhotonEventCodes.ToOthers, PhotonEventCodes.Unreliable);

    public void SendWhiteBallDragEnd() =>
        Send(PhotonEventCodes.WHITE_BALL_DRAG_END, 1, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    /// <summary>
    /// Has its own code, apart from the pre-strike one, so the receiver can tell the two drags
    /// apart without a payload.
    /// </summary>
    public void SendWhiteBallDragStartPostStrike() =>
        Send(PhotonEventCodes.WHITE_BALL_DRAG_START_POST_STRIKE, 1, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    public void SendBallsStruck() =>
        Send(PhotonEventCodes.BALLS_STRUCK, 1, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    public void SendMatchLose() =>
        Send(PhotonEventCodes.MATCH_LOSE, null, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    /// <summary>Pocket index: the button's pocket number minus 1.</summary>
    public void SendPocketCalled(int pocketIndex) =>
        Send(PhotonEventCodes.POCKET_CALLED, pocketIndex, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    public void SendNineBallRespawn(Vector3 position) =>
        Send(PhotonEventCodes.NINE_BALL_RESPAWN, position, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    /// <summary>
    /// Receivers drop this with a warning when they know the room's master and the sender is
    /// someone else, so it is of use only when called on the master client.
    /// </summary>
    public void SendMatchSnapshot(MatchSnapshot snapshot) =>
        Send(PhotonEventCodes.MATCH_SNAPSHOT, snapshot.ToObjectArray(), PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    /// <summary>Serves a snapshot to the one player who asked for it.</summary>
    public void SendMatchSnapshot(MatchSnapshot snapshot, int requesterActorId) =>
        Send(PhotonEventCodes.MATCH_SNAPSHOT, snapshot.ToObjectArray(), RaiseEventOptions.ToActors(requesterActorId), PhotonEventCodes.Reliable);

    /// <summary>
    /// The answer comes back separately as MATCH_SNAPSHOT and surfaces through OnSnapshotReceived;
    /// nothing here waits for it or repeats the request.
    /// </summary>
    public void RequestSnapshot() =>
        Send(PhotonEventCodes.SNAPSHOT_REQUEST, null, PhotonEventCodes.ToMasterOnly, PhotonEventCodes.Reliable);

    /// <summary>Sends the local display name; a missing name goes as no payload and the receiver shows the name it knows.</summary>
    public void SendFriendRequest() =>
        Send(PhotonEventCodes.FRIEND_REQUEST, GameManager.Instance.nameMy, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    /// <summary>The rack: element k is the position of ball k + 1.</summary>
    public void SendInitBallPositions(Vector3[] rack) =>
        Send(PhotonEventCodes.INIT_BALL_POSITIONS, rack, PhotonEventCodes.ToOthers, PhotonEventCodes.Reliable);

    /// <summary>
    /// The one way out for all send methods. It reports failure only in the log: callers get no
    /// result, and an event that could not be sent is neither queued nor retried.
    /// </summary>
    private void Send(byte code, object? content, RaiseEventOptions receivers, SendOptions delivery)
    {
        // Tested before the client lookup, so practice matches do not fill the log with warnings
        // about a missing client.
        if (GameManager.Instance.offlineMode) return;
        // The fallback lets events go out while the hub has not subscribed yet, for example
        // between two attempts of WaitForClient.
        var client = _client ?? GameManager.Instance.realtimeClient;
        if (client is null)
        {
            Log.Warning(Prefix + "No realtime client — event " + code.ToString(CultureInfo.InvariantCulture) + " not sent.");
            return;
        }
        if (!client.RaiseEvent(code, content, receivers, delivery))
            Log.Warning(Prefix + "Event " + code.ToString(CultureInfo.InvariantCulture) + " could not be sent (not in a room).");
    }

    /// <summary>Positions out of a physics array: element i is element 3i (ball i's position); a trailing partial record is dropped.</summary>
    public static Vector3[] PositionsFromPhysics(Vector3[] physics)
    {
        // Integer division drops the incomplete record: with three vectors per ball, 48 vectors
        // give 16 positions and 47 give 15. Position 2 is then read from element 6. An empty array
        // gives an empty result.
        var positions = new Vector3[physics.Length / BallNumbering.VECTORS_PER_BALL];
        for (var i = 0; i < positions.Length; i++) positions[i] = physics[i * BallNumbering.VECTORS_PER_BALL];
        return positions;
    }

    // Receiving. One catch-all keeps a bad payload or a failing subscriber from reaching the client.

    private void HandleEvent(RealtimeEvent ev)
    {
        // Covers both decoding and the subscribers' own code, which runs inside Invoke. The
        // failing event is lost, but later ones are still handled.
        try
        {
            Dispatch(ev);
        }
        catch (Exception ex)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "[PhotonMatchSync] Event {0} handler threw (swallowed to keep connection alive): {1}", ev.Code, ex));
        }
    }

    /// <summary>
    /// Payload trouble is treated in three ways. A failed ReadAs throws and HandleEvent logs an
    /// error; the two physics events log a warning for an unexpected outer shape and skip; plain
    /// signals ignore their payload. A new case should choose one of these deliberately.
    /// </summary>
    private void Dispatch(RealtimeEvent ev)
    {
        var content = ev.Content;
        switch (ev.Code)
        {
            case PhotonEventCodes.SHOT_EXECUTED:
                {
                    // Decoding comes before the sender check because the shooter's id is inside
                    // the payload.
                    var shot = ShotData.FromObjectArray(ReadAs<object?[]>(content));
                    // The relay stamps the real sender; a shot claimed for another actor is not the opponent's shot.
                    if (shot.ShooterActorId != ev.Sender)
                    {
                        Log.Warning(string.Format(CultureInfo.InvariantCulture,
                            Prefix + "SHOT_EXECUTED from actor {0} names shooter {1} — skipping.", ev.Sender, shot.ShooterActorId));
                        return;
                    }
                    s_onShotReceived.Invoke(shot);
                    return;
                }
            case PhotonEventCodes.BALL_PHYSICS_STREAM:
                {
                    Vector3[] physics;
                    // Accepts the bare array that SendPhysicsStream sends, or an object array
                    // holding it at element 0. Vector3 is a struct, so a Vector3[] never matches
                    // object?[] and the two tests cannot overlap. An empty object array ends in
                    // the warning; a wrapped element of another type throws in ReadAs.
                    if (content is Vector3[] direct) physics = direct;
                    else if (content is object?[] { Length: >= 1 } wrapped) physics = ReadAs<Vector3[]>(wrapped[0]);
                    else
                    {
                        Log.Warning(Prefix + "BALL_PHYSICS_STREAM: unexpected payload type " + TypeName(content) + " — skipping.");
                        return;
                    }
                    s_onPhysicsStreamReceived.Invoke(physics);
                    return;
                }
            case PhotonEventCodes.BALL_POSITIONS_FINAL:
                DispatchFinalPositions(content);
                return;
            case PhotonEventCodes.CUE_ROTATION:
                // Testing for subscribers first skips the decoding when nobody listens. It also
                // means that a malformed payload goes unlogged in that case. The other cases with
                // this test behave alike.
                if (s_onCueRotationReceived.HasSubscribers) s_onCueRotationReceived.Invoke(ReadAs<Quaternion>(content));
                return;
            case PhotonEventCodes.CUE_POWER_POSITION:
                if (s_onCuePowerPositionReceived.HasSubscribers) s_onCuePowerPositionReceived.Invoke(ReadAs<Vector3>(content));
                return;
            case PhotonEventCodes.SPIN_CHANGED:
                if (s_onSpinChanged.HasSubscribers) s_onSpinChanged.Invoke(ReadAs<Vector3>(content));
                return;
            case PhotonEventCodes.WHITE_BALL_DRAGGING:
                if (s_onWhiteBallDragging.HasSubscribers) s_onWhiteBallDragging.Invoke(ReadAs<Vector3>(content));
                return;
            case PhotonEventCodes.NINE_BALL_RESPAWN:
                if (s_onNineBallRespawn.HasSubscribers) s_onNineBallRespawn.Invoke(ReadAs<Vector3>(content));
                return;
            case PhotonEventCodes.BALLS_STOPPED_CONFIRMATION:
                s_onClientBallsStoppedConfirmed.Invoke();
                return;
            case PhotonEventCodes.WHITE_BALL_DRAG_START_PRE_STRIKE:
                s_onWhiteBallDragStartPreStrike.Invoke();
                return;
            case PhotonEventCodes.WHITE_BALL_DRAG_END:
                s_onWhiteBallDragEnd.Invoke();
                return;
            case PhotonEventCodes.WHITE_BALL_DRAG_START_POST_STRIKE:
                s_onWhiteBallDragStartPostStrike.Invoke();
                return;
            case PhotonEventCodes.BALLS_STRUCK:
                s_onBallsStruck.Invoke();
                return;
            case PhotonEventCodes.MATCH_LOSE:
                s_onMatchLoseReceived.Invoke();
                return;
            case PhotonEventCodes.POCKET_CALLED:
                if (s_onPocketCalled.HasSubscribers) s_onPocketCalled.Invoke(ReadAs<int>(content));
                return;
            case PhotonEventCodes.MATCH_SNAPSHOT:
                {
                    var snapshot = MatchSnapshot.FromObjectArray(ReadAs<object?[]>(content));
                    // Only the master client serves snapshots; anything else would overwrite our state.
                    var master = _client?.CurrentRoom?.MasterClientId;
                    // With no known master, because there is no client or no current room, the
                    // check is passed over and the snapshot is accepted.
                    if (master is not null && master != ev.Sender)
                    {
                        Log.Warning(string.Format(CultureInfo.InvariantCulture,
                            Prefix + "MATCH_SNAPSHOT from actor {0}, who is not the master client — skipping.", ev.Sender));
                        return;
                    }
                    s_onSnapshotReceived.Invoke(snapshot);
                    return;
                }
            case PhotonEventCodes.SNAPSHOT_REQUEST:
                // The request is addressed to the master only, but the role is tested again on
                // arrival. The sender's number is passed on so that a subscriber can answer with
                // the SendMatchSnapshot overload that takes a requester.
                if (_client is { IsMasterClient: true }) s_onSnapshotRequested.Invoke(ev.Sender);
                return;
            case PhotonEventCodes.PEER_PAUSED:
                // Outside a match, or with no pause controller, the event has no effect and is not
                // remembered for later.
                if (MatchState.Current.InMatch && MatchPauseController.Instance is { } pause)
                    pause.Pause(PauseCause.OpponentDropped, GameManager.Instance.nameOpponent + " paused…");
                return;
            case PhotonEventCodes.PEER_RESUMED:
                // Uses the same cause as the pause above, so the two match up. InMatch is not
                // tested here, so a pause can still be lifted after the match state has changed.
                MatchPauseController.Instance?.Resume(PauseCause.OpponentDropped);
                return;
            case PhotonEventCodes.FRIEND_REQUEST:
                // Falls back from the sent name to the known opponent name and then to an empty
                // string, so subscribers never receive null. A payload that is not a string takes
                // the same path as a missing one.
                s_onFriendRequestReceived.Invoke(content as string ?? GameManager.Instance.nameOpponent ?? "");
                return;
            case PhotonEventCodes.INIT_BALL_POSITIONS:
                // Null is a valid payload here and is passed on, whereas ReadAs would throw on it;
                // a payload of another type still throws.
                s_onInitPositionsReceived.Invoke(content is null ? null : ReadAs<Vector3[]>(content));
                return;
            // Codes without a case, such as TURN_RESULT or CHAT_MESSAGE, are passed over without a
            // log entry.
            default:
                return;
        }
    }

    /// <summary>
    /// Accepts two shapes: an object array with the physics array first and optional flags second,
    /// or a bare physics array. Anything else is logged and skipped, so subscribers hear nothing.
    /// </summary>
    private static void DispatchFinalPositions(object? content)
    {
        Vector3[] physics;
        byte[]? flags = null;
        if (content is object?[] { Length: >= 1 } parts)
        {
            if (parts[0] is not Vector3[] first)
            {
                Log.Warning(Prefix + "BALL_POSITIONS_FINAL: element 0 is not a vector array (" + TypeName(parts[0]) + ") — skipping.");
                return;
            }
            physics = first;
            // A missing second element, or one that is not a byte array, leaves the flags null;
            // the positions are still delivered.
            if (parts.Length >= 2 && parts[1] is byte[] active) flags = active;
        }
        else if (content is Vector3[] bare)
        {
            physics = bare;
        }
        else
        {
            Log.Warning(Prefix + "BALL_POSITIONS_FINAL: unexpected payload type " + TypeName(content) + " — skipping.");
            return;
        }
        // Reduces the physics array to one position per ball, so velocities in the payload do not
        // reach subscribers of this event.
        s_onFinalPositionsReceived.Invoke(PositionsFromPhysics(physics), flags);
    }

    /// <summary>
    /// Matches the runtime type and converts nothing: a boxed byte or long read as int throws, and
    /// so does null. The exception ends up in HandleEvent's catch, so call this only where a wrong
    /// payload should count as an error.
    /// </summary>
    private static T ReadAs<T>(object? content) =>
        content is T value ? value : throw new InvalidCastException($"Expected a {typeof(T).Name} payload, got {TypeName(content)}.");

    private static string TypeName(object? value) => value?.GetType().Name ?? "null";
}
