/*
 * Carries match events between this client and the others in the room: the Send methods raise
 * coded events on the realtime client, and received events come out again as static C# events.
 * Start attaches HandleEvent to the client that GameManager holds, or polls for that client until
 * a deadline. A received event goes through HandleEvent to Dispatch, which selects by code, checks
 * the type of a payload it reads and, for shots and snapshots, the sender, and then invokes the
 * matching event; peer pause and resume drive MatchPauseController instead. One live hub at a time
 * holds _instance, and a second one destroys its own object in Awake.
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
using Baize.Net.Match;

namespace Baize.Game.Net;

/// <summary>
/// The match's event hub: other components send through it, and it turns every received in-match event
/// into a typed notification. Notifications are process-wide and outlive the scene; with no subscriber
/// a notification is dropped. In practice mode nothing is sent.
/// </summary>
public sealed class MatchEventHub : Component
{
    /// <summary>How long the hub waits for the session to create the realtime client.</summary>
    public const float ClientWaitSeconds = 10f;

    /// <summary>
    /// Also used inside string.Format templates, so it must not contain braces. HandleEvent spells
    /// the same text out in its own template, so change both together.
    /// </summary>
    private const string Prefix = "[PhotonMatchSync] ";

    /// <summary>
    /// Set in Awake and cleared in OnDestroy, and there only by the hub that holds it.
    /// </summary>
    private static readonly WorldLocal<MatchEventHub?> _instance = new();

    /// <summary>
    /// Each of these backs the public event of the same name. They are static, so a handler can be
    /// added before a hub exists and stays after the hub is destroyed; a subscriber with a shorter
    /// life must remove its handler itself.
    /// </summary>
    private static readonly WorldEvent<ShotData> _onShotReceived = new();
    private static readonly WorldEvent<Vector3[]> _onPhysicsStreamReceived = new();
    private static readonly WorldEvent<Vector3[], byte[]?> _onFinalPositionsReceived = new();
    private static readonly WorldEvent _onClientBallsStoppedConfirmed = new();
    private static readonly WorldEvent<Quaternion> _onCueRotationReceived = new();
    private static readonly WorldEvent<Vector3> _onCuePowerPositionReceived = new();
    private static readonly WorldEvent<Vector3> _onSpinChanged = new();
    private static readonly WorldEvent _onWhiteBallDragStartPreStrike = new();
    private static readonly WorldEvent<Vector3> _onWhiteBallDragging = new();
    private static readonly WorldEvent _onWhiteBallDragEnd = new();
    private static readonly WorldEvent _onWhiteBallDragStartPostStrike = new();
    private static readonly WorldEvent _onBallsStruck = new();
    private static readonly WorldEvent<int> _onPocketCalled = new();
    private static readonly WorldEvent<Vector3[]?> _onInitPositionsReceived = new();
    private static readonly WorldEvent<MatchSnapshot> _onSnapshotReceived = new();
    private static readonly WorldEvent<int> _onSnapshotRequested = new();
    private static readonly WorldEvent<Vector3> _onNineBallRespawn = new();
    private static readonly WorldEvent<string> _onFriendRequestReceived = new();
    private static readonly WorldEvent _onMatchLoseReceived = new();

    /// <summary>
    /// Set together with the HandleEvent subscription and cleared together with its removal, so a
    /// non-null value means the hub is attached to this client.
    /// </summary>
    private IRealtimeClient? _client;
    /// <summary>
    /// Stays null when Start finds the client at once.
    /// </summary>
    private Routine? _waitForClient;

    /// <summary>
    /// Null until a hub's Awake has run and again after that hub's OnDestroy, so callers have to
    /// check it.
    /// </summary>
    public static MatchEventHub? Instance => _instance.Value;

    /// <summary>
    /// Raised only when the shooter named in the shot is also the actor who sent it.
    /// </summary>
    public static event Action<ShotData> OnShotReceived { add => _onShotReceived.Add(value); remove => _onShotReceived.Remove(value); }

    /// <summary>48 vectors: position, linear and angular velocity of each ball, ball 0 first.</summary>
    public static event Action<Vector3[]> OnPhysicsStreamReceived { add => _onPhysicsStreamReceived.Add(value); remove => _onPhysicsStreamReceived.Remove(value); }

    /// <summary>Ball positions (ball i at element i) and the active flags, when the shooter sent them.</summary>
    public static event Action<Vector3[], byte[]?> OnFinalPositionsReceived { add => _onFinalPositionsReceived.Add(value); remove => _onFinalPositionsReceived.Remove(value); }

    /// <summary>
    /// Another client's SendBallsStoppedConfirmation; it carries no data, so the subscriber learns
    /// only that it arrived.
    /// </summary>
    public static event Action OnClientBallsStoppedConfirmed { add => _onClientBallsStoppedConfirmed.Add(value); remove => _onClientBallsStoppedConfirmed.Remove(value); }

    public static event Action<Quaternion> OnCueRotationReceived { add => _onCueRotationReceived.Add(value); remove => _onCueRotationReceived.Remove(value); }

    public static event Action<Vector3> OnCuePowerPositionReceived { add => _onCuePowerPositionReceived.Add(value); remove => _onCuePowerPositionReceived.Remove(value); }

    public static event Action<Vector3> OnSpinChanged { add => _onSpinChanged.Add(value); remove => _onSpinChanged.Remove(value); }

    public static event Action OnWhiteBallDragStartPreStrike { add => _onWhiteBallDragStartPreStrike.Add(value); remove => _onWhiteBallDragStartPreStrike.Remove(value); }

    /// <summary>
    /// Receives both the drag frames and the final position from SendWhiteBallPlaced. The two share
    /// one event code, so a subscriber cannot tell them apart and should treat the latest position
    /// as the current one.
    /// </summary>
    public static event Action<Vector3> OnWhiteBallDragging { add => _onWhiteBallDragging.Add(value); remove => _onWhiteBallDragging.Remove(value); }

    public static event Action OnWhiteBallDragEnd { add => _onWhiteBallDragEnd.Add(value); remove => _onWhiteBallDragEnd.Remove(value); }

    public static event Action OnWhiteBallDragStartPostStrike { add => _onWhiteBallDragStartPostStrike.Add(value); remove => _onWhiteBallDragStartPostStrike.Remove(value); }

    public static event Action OnBallsStruck { add => _onBallsStruck.Add(value); remove => _onBallsStruck.Remove(value); }

    public static event Action<int> OnPocketCalled { add => _onPocketCalled.Add(value); remove => _onPocketCalled.Remove(value); }

    /// <summary>The room owner's rack: element k for ball k + 1 (null when sent without a payload).</summary>
    public static event Action<Vector3[]?> OnInitPositionsReceived { add => _onInitPositionsReceived.Add(value); remove => _onInitPositionsReceived.Remove(value); }

    /// <summary>
    /// Raised after Dispatch has compared the sender with the room's master client.
    /// </summary>
    public static event Action<MatchSnapshot> OnSnapshotReceived { add => _onSnapshotReceived.Add(value); remove => _onSnapshotReceived.Remove(value); }

    /// <summary>Raised on the master client only, with the requester's actor number.</summary>
    public static event Action<int> OnSnapshotRequested { add => _onSnapshotRequested.Add(value); remove => _onSnapshotRequested.Remove(value); }

    public static event Action<Vector3> OnNineBallRespawn { add => _onNineBallRespawn.Add(value); remove => _onNineBallRespawn.Remove(value); }

    /// <summary>The requester's display name.</summary>
    public static event Action<string> OnFriendRequestReceived { add => _onFriendRequestReceived.Add(value); remove => _onFriendRequestReceived.Remove(value); }

    public static event Action OnMatchLoseReceived { add => _onMatchLoseReceived.Add(value); remove => _onMatchLoseReceived.Remove(value); }

    /// <summary>The client whose event stream the hub is subscribed to; null until it exists.</summary>
    public IRealtimeClient? SubscribedClient => _client;

    protected override void Awake()
    {
        // A live hub keeps its place and the newcomer removes its whole scene object. Returning
        // before the assignment matters, because otherwise _instance would point at the object
        // being destroyed.
        if (_instance.Value is { IsDestroyed: false } existing && existing != this)
        {
            Destroy(SceneObject);
            return;
        }
        _instance.Value = this;
    }

    protected override void Start()
    {
        // The wait starts only when the client is missing, so a successful first attempt and the
        // routine never both subscribe.
        if (!TrySubscribe()) _waitForClient = StartRoutine(WaitForClient());
    }

    protected override void OnDestroy()
    {
        StopRoutine(_waitForClient);
        // The client belongs to GameManager and can outlive this hub. A handler left attached
        // would keep the hub referenced and go on dispatching events after its destruction.
        if (_client is not null) _client.EventReceived -= HandleEvent;
        _client = null;
        // A duplicate that destroyed itself in Awake also ends here; the comparison keeps it from
        // clearing the live hub's entry.
        if (_instance.Value == this) _instance.Value = null;
    }

    /// <summary>
    /// Returns false and changes nothing while there is no client. Do not call it again after it
    /// has returned true: HandleEvent would be attached twice and each event dispatched twice.
    /// </summary>
    private bool TrySubscribe()
    {
        var client = GameManager.Instance.RealtimeClient;
        if (client is null) return false;
        _client = client;
        client.EventReceived += HandleEvent;
        return true;
    }

    private IEnumerator WaitForClient()
    {
        var deadline = World.Clock.Time + ClientWaitSeconds;
        // The deadline is checked before the yield, so one last attempt can still fall just after
        // it. Started at clock time 5, the deadline is 15: a pass begun at 14.99 yields and then
        // tries once more, even if the clock has reached 15 by then.
        while (World.Clock.Time < deadline)
        {
            // Yields before trying, because Start has just made an attempt that failed.
            yield return null;
            if (TrySubscribe()) yield break;
        }
        // Reached only when no attempt succeeded. The hub then stays unsubscribed for good, though
        // Send can still use a client that GameManager gets later.
        Log.Error(Prefix + "The realtime client never became available (waited "
            + ClientWaitSeconds.ToString(CultureInfo.InvariantCulture) + " s) — match events will not be received.");
    }

    // Send operations. Each is a no-op in practice mode.

    public void SendShotExecuted(ShotData shot) =>
        Send(MatchEventCodes.ShotExecuted, shot.ToObjectArray(), MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    /// <summary>
    /// Unreliable, so a lost frame is not sent again; the resting positions go separately and
    /// reliably through SendFinalBallPositions.
    /// </summary>
    public void SendPhysicsStream(Vector3[] physics) =>
        Send(MatchEventCodes.BallPhysicsStream, physics, MatchEventCodes.ToOthers, MatchEventCodes.Unreliable);

    /// <summary>
    /// Takes the same per-ball records as the stream, not bare positions: the receiver picks each
    /// ball's position out of them. The order inside the wrapper is fixed, as
    /// DispatchFinalPositions expects the vectors at element 0 and the flags at element 1.
    /// </summary>
    public void SendFinalBallPositions(Vector3[] physics, byte[] activeFlags) =>
        Send(MatchEventCodes.BallPositionsFinal, new object?[] { physics, activeFlags }, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    /// <summary>
    /// Unreliable, like cue power, spin and drag frames: a lost update is not repeated, and the
    /// next one replaces it.
    /// </summary>
    public void SendCueRotation(Quaternion rotation) =>
        Send(MatchEventCodes.CueRotation, rotation, MatchEventCodes.ToOthers, MatchEventCodes.Unreliable);

    public void SendCuePowerPosition(Vector3 position) =>
        Send(MatchEventCodes.CuePowerPosition, position, MatchEventCodes.ToOthers, MatchEventCodes.Unreliable);

    /// <summary>
    /// Needs no payload, since the receiver acts on the event code alone.
    /// </summary>
    public void SendBallsStoppedConfirmation() =>
        Send(MatchEventCodes.BallsStoppedConfirmation, null, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    public void SendSpinChanged(Vector3 dotPosition) =>
        Send(MatchEventCodes.SpinChanged, dotPosition, MatchEventCodes.ToOthers, MatchEventCodes.Unreliable);

    /// <summary>
    /// The receiver does not read the 1. Delivery is reliable because the start of a drag is sent
    /// once, with no later update to make up for a loss.
    /// </summary>
    public void SendWhiteBallDragStartPreStrike() =>
        Send(MatchEventCodes.WhiteBallDragStartPreStrike, 1, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    public void SendWhiteBallDragging(Vector3 position) =>
        Send(MatchEventCodes.WhiteBallDragging, position, MatchEventCodes.ToOthers, MatchEventCodes.Unreliable);

    /// <summary>
    /// Where the cue ball was put down: the same event as a drag position, sent reliably. A drag frame may be
    /// lost on the way, and with no drag after it the other table would keep its cue ball elsewhere.
    /// </summary>
    public void SendWhiteBallPlaced(Vector3 position) =>
        Send(MatchEventCodes.WhiteBallDragging, position, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    public void SendWhiteBallDragEnd() =>
        Send(MatchEventCodes.WhiteBallDragEnd, 1, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    /// <summary>
    /// Has its own code, so receivers get a different notification from the one for a drag before
    /// the strike.
    /// </summary>
    public void SendWhiteBallDragStartPostStrike() =>
        Send(MatchEventCodes.WhiteBallDragStartPostStrike, 1, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    public void SendBallsStruck() =>
        Send(MatchEventCodes.BallsStruck, 1, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    public void SendMatchLose() =>
        Send(MatchEventCodes.MatchLose, null, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    /// <summary>Pocket index: the button's pocket number minus 1.</summary>
    public void SendPocketCalled(int pocketIndex) =>
        Send(MatchEventCodes.PocketCalled, pocketIndex, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    public void SendNineBallRespawn(Vector3 position) =>
        Send(MatchEventCodes.NineBallRespawn, position, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    /// <summary>
    /// For the master client to call: receivers log and skip a snapshot whose sender is not the
    /// master client they know.
    /// </summary>
    public void SendMatchSnapshot(MatchSnapshot snapshot) =>
        Send(MatchEventCodes.MatchSnapshot, snapshot.ToObjectArray(), MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    /// <summary>Serves a snapshot to the one player who asked for it.</summary>
    public void SendMatchSnapshot(MatchSnapshot snapshot, int requesterActorId) =>
        Send(MatchEventCodes.MatchSnapshot, snapshot.ToObjectArray(), RaiseEventOptions.ToActors(requesterActorId), MatchEventCodes.Reliable);

    /// <summary>
    /// No payload is needed, because the master client takes the requester's actor number from the
    /// event's sender.
    /// </summary>
    public void RequestSnapshot() =>
        Send(MatchEventCodes.SnapshotRequest, null, MatchEventCodes.ToMasterOnly, MatchEventCodes.Reliable);

    /// <summary>Sends the local display name; a missing name goes as no payload and the receiver shows the name it knows.</summary>
    public void SendFriendRequest() =>
        Send(MatchEventCodes.FriendRequest, GameManager.Instance.NameMy, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    /// <summary>The rack: element k is the position of ball k + 1.</summary>
    public void SendInitBallPositions(Vector3[] rack) =>
        Send(MatchEventCodes.InitBallPositions, rack, MatchEventCodes.ToOthers, MatchEventCodes.Reliable);

    /// <summary>
    /// The common exit for the Send methods. It returns nothing, so a caller cannot learn that an
    /// event was not sent; failures show only in the log.
    /// </summary>
    private void Send(byte code, object? content, RaiseEventOptions receivers, SendOptions delivery)
    {
        // Tested before the client is looked up, so practice mode, where a client may be missing,
        // logs no warnings.
        if (GameManager.Instance.OfflineMode) return;
        // The fallback lets an event go out when the client already exists but the hub has not
        // subscribed to it yet.
        var client = _client ?? GameManager.Instance.RealtimeClient;
        if (client is null)
        {
            Log.Warning(Prefix + "No realtime client — event " + code.ToString(CultureInfo.InvariantCulture) + " not sent.");
            return;
        }
        // A false result is only logged; the event is neither queued nor tried again.
        if (!client.RaiseEvent(code, content, receivers, delivery))
            Log.Warning(Prefix + "Event " + code.ToString(CultureInfo.InvariantCulture) + " could not be sent (not in a room).");
    }

    /// <summary>Puts the table where a snapshot says, through the same path as a shooter's final positions.</summary>
    internal static void PlaceBalls(Vector3[] positions, byte[] activeFlags) => _onFinalPositionsReceived.Invoke(positions, activeFlags);

    /// <summary>Positions out of a physics array: element i is element 3i (ball i's position); a trailing partial record is dropped.</summary>
    public static Vector3[] PositionsFromPhysics(Vector3[] physics)
    {
        // Integer division drops the incomplete record. With 3 vectors per ball, 48 vectors give
        // 16 positions; 7 give 2, taken from elements 0 and 3, and element 6 is ignored. An empty
        // array gives an empty result.
        var positions = new Vector3[physics.Length / BallNumbering.VectorsPerBall];
        for (var i = 0; i < positions.Length; i++) positions[i] = physics[i * BallNumbering.VectorsPerBall];
        return positions;
    }

    // Receiving. One catch-all keeps a bad payload or a failing subscriber from reaching the client.

    private void HandleEvent(RealtimeEvent ev)
    {
        // An exception ends the handling of this one event only. Type mismatches thrown by ReadAs
        // arrive here too, so a malformed payload shows up as an error with its event code, and
        // the next event is handled as usual.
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

    private void Dispatch(RealtimeEvent ev)
    {
        var content = ev.Content;
        switch (ev.Code)
        {
            case MatchEventCodes.ShotExecuted:
                {
                    // Has to be decoded before the sender check, because the shooter's actor
                    // number is inside the payload.
                    var shot = ShotData.FromObjectArray(ReadAs<object?[]>(content));
                    // The relay stamps the real sender; a shot claimed for another actor is not the opponent's shot.
                    if (shot.ShooterActorId != ev.Sender)
                    {
                        Log.Warning(string.Format(CultureInfo.InvariantCulture,
                            Prefix + "SHOT_EXECUTED from actor {0} names shooter {1} — skipping.", ev.Sender, shot.ShooterActorId));
                        return;
                    }
                    _onShotReceived.Invoke(shot);
                    return;
                }
            case MatchEventCodes.BallPhysicsStream:
                {
                    Vector3[] physics;
                    // Two forms are accepted: the bare vector array, or an object array with the
                    // vectors at element 0. Other payloads, null and an empty object array
                    // included, are logged and skipped. The number of vectors is not checked here,
                    // so subscribers get the array at whatever length it came.
                    if (content is Vector3[] direct) physics = direct;
                    else if (content is object?[] { Length: >= 1 } wrapped) physics = ReadAs<Vector3[]>(wrapped[0]);
                    else
                    {
                        Log.Warning(Prefix + "BALL_PHYSICS_STREAM: unexpected payload type " + TypeName(content) + " — skipping.");
                        return;
                    }
                    _onPhysicsStreamReceived.Invoke(physics);
                    return;
                }
            case MatchEventCodes.BallPositionsFinal:
                DispatchFinalPositions(content);
                return;
            case MatchEventCodes.CueRotation:
                // The payload is read only when someone listens. Without a subscriber even a
                // wrongly typed payload passes without an error, here and in the other cases with
                // this test.
                if (_onCueRotationReceived.HasSubscribers) _onCueRotationReceived.Invoke(ReadAs<Quaternion>(content));
                return;
            case MatchEventCodes.CuePowerPosition:
                if (_onCuePowerPositionReceived.HasSubscribers) _onCuePowerPositionReceived.Invoke(ReadAs<Vector3>(content));
                return;
            case MatchEventCodes.SpinChanged:
                if (_onSpinChanged.HasSubscribers) _onSpinChanged.Invoke(ReadAs<Vector3>(content));
                return;
            case MatchEventCodes.WhiteBallDragging:
                if (_onWhiteBallDragging.HasSubscribers) _onWhiteBallDragging.Invoke(ReadAs<Vector3>(content));
                return;
            case MatchEventCodes.NineBallRespawn:
                if (_onNineBallRespawn.HasSubscribers) _onNineBallRespawn.Invoke(ReadAs<Vector3>(content));
                return;
            // From here to MatchLose the code is the whole message: the payload, null or 1 from
            // the Send methods, is not read.
            case MatchEventCodes.BallsStoppedConfirmation:
                _onClientBallsStoppedConfirmed.Invoke();
                return;
            case MatchEventCodes.WhiteBallDragStartPreStrike:
                _onWhiteBallDragStartPreStrike.Invoke();
                return;
            case MatchEventCodes.WhiteBallDragEnd:
                _onWhiteBallDragEnd.Invoke();
                return;
            case MatchEventCodes.WhiteBallDragStartPostStrike:
                _onWhiteBallDragStartPostStrike.Invoke();
                return;
            case MatchEventCodes.BallsStruck:
                _onBallsStruck.Invoke();
                return;
            case MatchEventCodes.MatchLose:
                _onMatchLoseReceived.Invoke();
                return;
            case MatchEventCodes.PocketCalled:
                if (_onPocketCalled.HasSubscribers) _onPocketCalled.Invoke(ReadAs<int>(content));
                return;
            case MatchEventCodes.MatchSnapshot:
                {
                    var snapshot = MatchSnapshot.FromObjectArray(ReadAs<object?[]>(content));
                    // Only the master client serves snapshots; anything else would overwrite our state.
                    var master = _client?.CurrentRoom?.MasterClientId;
                    // With master client 1, a snapshot from actor 2 is logged and dropped, while
                    // one from actor 1 goes on to the subscribers.
                    if (master is not null && master != ev.Sender)
                    {
                        Log.Warning(string.Format(CultureInfo.InvariantCulture,
                            Prefix + "MATCH_SNAPSHOT from actor {0}, who is not the master client — skipping.", ev.Sender));
                        return;
                    }
                    _onSnapshotReceived.Invoke(snapshot);
                    return;
                }
            case MatchEventCodes.SnapshotRequest:
                // RequestSnapshot already addresses the master client only; this test also keeps a
                // client without that role from answering. The sender's number is passed on so
                // that the reply can go to that player alone.
                if (_client is { IsMasterClient: true }) _onSnapshotRequested.Invoke(ev.Sender);
                return;
            case MatchEventCodes.PeerPaused:
                // Ignored outside a match or without a pause controller. The cause given here must
                // match the one PeerResumed passes to Resume.
                if (MatchState.Current.InMatch && MatchPauseController.Instance is { } pause)
                    pause.Pause(PauseCause.OpponentDropped, GameManager.Instance.NameOpponent + " paused…");
                return;
            case MatchEventCodes.PeerResumed:
                MatchPauseController.Instance?.Resume(PauseCause.OpponentDropped);
                return;
            case MatchEventCodes.FriendRequest:
                // Subscribers always get a non-null string: the name sent, else the opponent's
                // known name, else an empty one.
                _onFriendRequestReceived.Invoke(content as string ?? GameManager.Instance.NameOpponent ?? "");
                return;
            case MatchEventCodes.InitBallPositions:
                // Null is let through before ReadAs, which would throw on it; a payload of another
                // wrong type still throws.
                _onInitPositionsReceived.Invoke(content is null ? null : ReadAs<Vector3[]>(content));
                return;
            default:
                // Unknown codes are ignored without a log line.
                return;
        }
    }

    /// <summary>
    /// Accepts the wrapped form that SendFinalBallPositions builds, or a bare vector array without
    /// flags.
    /// </summary>
    private static void DispatchFinalPositions(object? content)
    {
        Vector3[] physics;
        byte[]? flags = null;
        // A Vector3 array never matches this pattern, since arrays of structs are not object
        // arrays; it falls to the next branch. An empty object array matches neither and is
        // reported as unexpected.
        if (content is object?[] { Length: >= 1 } parts)
        {
            if (parts[0] is not Vector3[] first)
            {
                Log.Warning(Prefix + "BALL_POSITIONS_FINAL: element 0 is not a vector array (" + TypeName(parts[0]) + ") — skipping.");
                return;
            }
            physics = first;
            // Missing or wrongly typed flags do not reject the event: the positions are still
            // raised with null flags, which subscribers must be ready for.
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
        // Only positions go on and the velocities are left out, so subscribers get one vector per
        // ball, unlike those of the physics stream.
        _onFinalPositionsReceived.Invoke(PositionsFromPhysics(physics), flags);
    }

    /// <summary>
    /// Null matches no type and throws as well, so a payload that may be absent has to be tested
    /// before this call.
    /// </summary>
    private static T ReadAs<T>(object? content) =>
        content is T value ? value : throw new InvalidCastException($"Expected a {typeof(T).Name} payload, got {TypeName(content)}.");

    private static string TypeName(object? value) => value?.GetType().Name ?? "null";
}
