using System.Collections;
using System.Globalization;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Net;
using Baize.Game.Rules;
using Baize.Net.Match;

namespace Baize.Game.Table;

// The watcher's side of a shot: the replay, the stream, the final positions and the other events.
public sealed partial class CueController
{
    /// <summary>Frames of the current shot received and applied or dropped so far.</summary>
    public int AppliedStreamFrames { get; private set; }

    /// <summary>Physics steps a replay may be run ahead to reach its end when the final positions arrive first.</summary>
    public const int MaxCatchUpSteps = (int)(BallRack.ShotMaxSeconds * 100f) + 100;

    private static readonly WorldEvent<Vector3[], byte[]> _onReplayOutcome = new();

    /// <summary>
    /// The watcher's own replay of a shot as it ended (positions and velocities of every ball, then the
    /// active flags), raised when the shooter's final positions arrive and before they are applied.
    /// </summary>
    public static event Action<Vector3[], byte[]> OnReplayOutcome { add => _onReplayOutcome.Add(value); remove => _onReplayOutcome.Remove(value); }

    /// <summary>A received shot waiting for the next physics step, where the shooter's strike went in.</summary>
    private ShotData? _pendingReplay;
    private bool _outcomeReported;

    /// <summary>The other player's shot arrived since this machine's last turn set-up.</summary>
    private bool _shotReceivedThisTurn;

    /// <summary>
    /// The other player's shot arrived here and no turn since gave them the ball in hand or began this
    /// machine's own: a placement now belongs to a turn already played.
    /// </summary>
    private bool _placementsClosed;

    public void HandleShotReceived(ShotData shot)
    {
        if (IsShooter) return;
        _shotReceivedThisTurn = true;
        _placementsClosed = true;
        if (MyRigidbody is null && WhiteBall is not null) InitWhiteBallRefs();
        if (MyRigidbody is not null && WhiteBall is not null)
        {
            ApplyShot(shot);
            return;
        }
        Log.Warning(Prefix + "HandleShotReceived: white ball not ready, queuing shot.");
        StopRoutine(_queuedShot);
        _queuedShot = StartRoutine(ApplyShotWhenReady(shot));
    }

    private IEnumerator ApplyShotWhenReady(ShotData shot)
    {
        var waited = 0f;
        while (waited < ShotQueueSeconds)
        {
            yield return null;
            waited += World.Clock.DeltaTime;
            if (MyRigidbody is null && WhiteBall is not null) InitWhiteBallRefs();
            if (MyRigidbody is not null && WhiteBall is { ActiveInHierarchy: true })
            {
                _queuedShot = null;
                // Late already: struck at once rather than at the next step.
                ApplyShot(shot);
                if (_pendingReplay is { } late)
                {
                    _pendingReplay = null;
                    ReplayStrike(late);
                }
                yield break;
            }
        }
        _queuedShot = null;
        Log.Error(Prefix + "ApplyShotWhenReady: timed out after 5 s — white ball never became ready. Shot dropped; turn sync may be off.");
    }

    private void ApplyShot(ShotData shot)
    {
        MultiFirstShotPower = shot.ShotPower;
        MultiFirstShotDirection = shot.HitPosition;
        FirstShotDone = false;
        MultiplayerDataArray.Clear();
        AppliedStreamFrames = 0;
        _outcomeReported = false;
        HideAllControllers();
        Rack?.ArmOpponentBallStopWatch();
        _pendingReplay = shot;
    }

    private static BallRack? Rack => SceneObject.Find("SpawnBalls")?.GetComponent<BallRack>() ?? SceneObject.FindObjectOfType<BallRack>();

    /// <summary>The received shot goes in as the shooter's did: same step of the cycle, same table, same impulse.</summary>
    private void ReplayStrike(ShotData shot)
    {
        if (MyRigidbody is not { } body) return;
        TakeShootersGroup();
        // Both players re-spot a dropped cue ball themselves (the fouler at its shot's end, the next shooter at
        // its turn); a table that only watches has not, and puts it in play where the shot strikes it from.
        if (WhiteBall?.GetComponent<BallWatcher>() is { BallActive: false } || body.IsKinematic) PutCueBallInPlay(shot.CueBallPosition);
        StrikeCueBall(body, shot.CueBallPosition, shot.ShotPower, shot.HitPosition);
        _cycle.BeginReplay();
        StartMovement = true;
    }

    /// <summary>
    /// The final positions came before this replay ended (it started later than the shooter's shot): the
    /// replay runs on, step by step, to its own end, so what it is compared with and snapped from is its
    /// whole outcome.
    /// </summary>
    private void FinishReplay()
    {
        var rack = Rack;
        if (rack is null) return;
        for (var i = 0; i < MaxCatchUpSteps; i++)
        {
            var rolling = _pendingReplay is not null || (Phase == ShotPhase.Replaying && rack.ReplayOutcome is null);
            if (!rolling || !World.RunFixedStepEarly()) break;
        }
        if (_outcomeReported || rack.ReplayOutcome is not { } outcome) return;
        _outcomeReported = true;
        _onReplayOutcome.Invoke(outcome.Physics, outcome.Active);
        JudgeReplay();
    }

    private void ReplayStep()
    {
        if (!FirstShotDone)
        {
            FirstShotDone = true;
            PlayStrikeSound(MultiFirstShotPower);
            return;
        }
        if (IsShooter || MultiplayerDataArray.Count == 0) return;
        // The replay runs from the shot alone. A stream frame is a step the shooter ran some time ago:
        // put on this table's balls now, it would move them off the steps they are on.
        AppliedStreamFrames++;
        MultiplayerDataArray.Clear();
    }

    /// <summary>Brings every ball the frame covers in line with it: moved when it is more than 0.15 away, velocities always.</summary>
    public void ApplyStreamFrame(Vector3[] frame)
    {
        AppliedStreamFrames++;
        var balls = Gm.Balls;
        if (balls is null) return;
        for (var i = 0; 3 * i + 2 < frame.Length && i < balls.Length; i++)
        {
            if (balls[i]?.GetComponent<RigidbodyComponent>() is not { } body) continue;
            var p = frame[BallNumbering.PositionIndex(i)];
            if (Vector3.Distance(body.Position, p) > StreamSnapDistance) body.Position = p;
            body.Velocity = frame[BallNumbering.VelocityIndex(i)];
            body.AngularVelocity = frame[BallNumbering.AngularVelocityIndex(i)];
        }
    }

    public void HandlePhysicsStream(Vector3[] frame)
    {
        // Stream frames travel unordered with the reliable events: one arriving after the match-over result
        // must not reopen play on this machine.
        if (IsShooter || State.Phase == MatchPhase.MatchFinished) return;
        MultiplayerDataArray.Add(frame);
        CounterFixPositionMulti++;
        State.SetPhase(MatchPhase.Playing);
        if (CounterFixPositionMulti == 1) HideAllControllers();
    }

    public void HandleFinalPositions(Vector3[] positions, byte[]? activeFlags)
    {
        if (!IsShooter) FinishReplay();
        CounterFixPositionMulti = 0;
        _cycle.Reconcile();
        StartMovement = false;
        MultiplayerDataArray.Clear();
        FollowWhiteBall();
        CancelShowControllers();
        if (!IsShooter) ShowControllersAfter(ControlsAfterFinalSeconds);
        ReconcileWatcherBalls(positions, activeFlags);
        _restAfterFinal = !IsShooter;
    }

    private bool _restAfterFinal;

    /// <summary>
    /// The shooter's balls lie where they came to rest, some asleep against a pocket's mouth; woken here,
    /// such a ball would drop on this machine alone. Snapped balls rest until the next shot moves them.
    /// </summary>
    private void RestSnappedBalls()
    {
        if (!_restAfterFinal) return;
        _restAfterFinal = false;
        foreach (var b in Gm.Balls ?? [])
        {
            if (b?.GetComponent<RigidbodyComponent>() is not { } body || body.IsKinematic) continue;
            if (b.GetComponent<BallWatcher>() is { BallActive: false }) continue;
            if (body.Velocity == Vector3.Zero && body.AngularVelocity == Vector3.Zero) body.Sleep();
        }
    }

    /// <summary>
    /// A ball the watcher's own replay potted but the shooter's did not comes back in play for real (its
    /// pending tray move cancelled, its depth locked again), and the group counts follow the shooter's
    /// table rather than the watcher's replay.
    /// </summary>
    private void ReconcileWatcherBalls(Vector3[] positions, byte[]? activeFlags)
    {
        var balls = Gm.Balls;
        if (balls is null) return;
        var count = Math.Min(positions.Length, balls.Length);
        var solidsOff = 0;
        var stripesOff = 0;
        for (var n = 0; n < count; n++)
        {
            var onTable = activeFlags is not null && activeFlags.Length > n
                ? activeFlags[n] != 0
                : positions[n].Y > BallRack.OffTableY;
            if (!onTable)
            {
                if (BallNumbering.IsSolid(n)) solidsOff++;
                else if (BallNumbering.IsStripe(n)) stripesOff++;
                // Held where the shooter's ball dropped, it may sit in a pocket's trigger: it is down already
                // and must not be judged again here.
                if (balls[n]?.GetComponent<BallWatcher>() is not { } off) continue;
                if (n != BallNumbering.CueBall)
                {
                    off.Potted = true;
                }
                else if (off.BallActive && balls[n]!.GetComponent<RigidbodyComponent>() is { } cueBody)
                {
                    // The shooter's cue ball went down and this replay kept it: it leaves the table here too
                    // (the next shooter re-spots it).
                    off.BallActive = false;
                    cueBody.Velocity = Vector3.Zero;
                    cueBody.AngularVelocity = Vector3.Zero;
                    cueBody.IsKinematic = true;
                    cueBody.Position = positions[n];
                }
                continue;
            }
            if (balls[n] is not { } ball || ball.GetComponent<BallWatcher>() is not { } lz) continue;
            if (n == BallNumbering.CueBall)
            {
                if (lz.BallActive) continue;
                // The watcher's replay dropped the cue ball, the shooter's did not.
                lz.CancelPendingWhiteDeactivation();
                foreach (var sphere in ball.GetComponents<SphereColliderComponent>()) sphere.Enabled = true;
            }
            else if (!lz.Potted && lz.BallActive)
            {
                continue;
            }
            lz.ResetPotted();
            if (ball.GetComponent<RigidbodyComponent>() is { } body)
            {
                body.Constraints = BodyConstraints.FreezePositionZ;
                body.IsKinematic = false;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                if (n == BallNumbering.CueBall) body.Position = positions[n];
            }
            ball.SetActive(true);
        }
        if (State.Mode == GameMode.EightBall && !IsShooter)
        {
            State.SolidsPotted = solidsOff;
            State.StripedPotted = stripesOff;
        }
    }

    public void HandleCuePowerPosition(Vector3 position)
    {
        if (IsShooter || Cue is null) return;
        Cue.Transform.Position = position;
    }

    public void HandleBallsStoppedConfirm()
    {
        if (IsShooter) CheckShot();
    }

    public void HandleWhiteBallDragStartPre()
    {
        WhiteBallLimits?.SetActive(true);
        HideAllControllers();
    }

    /// <summary>The turn under way is the other player's, begun with the cue ball in its hand.</summary>
    private bool _othersCueInHand;

    /// <summary>
    /// The other player's ball-in-hand placement. Placements travel apart from the shot and may come after
    /// it (late, or resent, even after the shot's turn result): once that shot is here the cue ball is the
    /// replay's, in this machine's own turn it is its own, and in a turn of the other player's begun without
    /// ball in hand there is nothing to place, so a placement then is stale and left alone. A late one can
    /// also outlive the turn it was made in: only a turn that gave the other player the ball in hand opens
    /// them again.
    /// </summary>
    public void HandleWhiteBallDragging(Vector3 position)
    {
        if (_placementsClosed || !_othersCueInHand || _shotReceivedThisTurn || OwnTurnUnderWay) return;
        if (WhiteBall is { } white) PlaceWhiteBall(white, position);
    }

    /// <summary>This machine shoots and its turn has begun; it stops being so once its shot is judged.</summary>
    private bool OwnTurnUnderWay => IsShooter && Phase is ShotPhase.Aiming or ShotPhase.Struck or ShotPhase.Rolling;

    public void HandleWhiteBallDragEnd()
    {
        WhiteBallLimits?.SetActive(false);
        ShowAllControllers();
    }

    public void HandleWhiteBallDragStartPost() => HideAllControllers();

    public void HandleBallsStruck() => State.BallsWereStruck = true;

    public void HandlePocketCalled(int index)
    {
        RecordCalledPocket(index);
        MatchHud ??= MatchHudObject?.GetComponent<MatchHud>()
            ?? SceneObject.FindObjectOfType<MatchHud>();
        var name = string.IsNullOrEmpty(Gm.NameOpponent) ? "Opponent" : Gm.NameOpponent;
        if (MatchHud is null)
            Log.Warning(Prefix + "HandlePocketCalled: gameControllerScript still null — skipping message.");
        else
            MatchHud.ShowMessage(name + " " + "called pocket");
        if (index >= 0 && index < CalledPockets.Count && CalledPockets[index] is { } marker)
            marker.SetActive(true);
        else
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                Prefix + "HandlePocketCalled: marker index {0} is out of range or unassigned ({1} markers).", index, CalledPockets.Count));
    }

    /// <summary>A rejoining machine gets the table and the match state from the master.</summary>
    public void HandleSnapshotReceived(MatchSnapshot snapshot)
    {
        var balls = Gm.Balls;
        if (balls is not null)
        {
            var active = snapshot.BallsActive;
            for (var i = 0; i < balls.Length; i++)
            {
                var ball = balls[i];
                if (ball is null) continue;
                var lz = ball.GetComponent<BallWatcher>();
                if (active is not null && i < active.Length)
                {
                    ball.SetActive(active[i]);
                    if (lz is not null) lz.BallActive = active[i];
                    if (!active[i]) continue;
                    if (ball.GetComponent<RigidbodyComponent>() is { } body)
                    {
                        body.Velocity = Vector3.Zero;
                        body.AngularVelocity = Vector3.Zero;
                        body.Position = snapshot.GetBallPosition(i);
                    }
                    ball.Transform.Position = snapshot.GetBallPosition(i);
                }
                else
                {
                    ball.SetActive(false);
                    if (lz is not null) lz.BallActive = false;
                }
            }
        }
        var isMaster = Gm.RealtimeClient?.IsMasterClient == true;
        snapshot.ApplyToMatchState(State, isMaster);
        _shotReceivedThisTurn = false;
        _cycle.TakeRole(State.IsMyTurn);
        var result = new TurnResult();
        _othersCueInHand = !State.IsMyTurn && State.HasCueInHand;
        if (!State.IsMyTurn)
        {
            WatcherSetUp(result);
        }
        else
        {
            result.BallInHand = State.HasCueInHand;
            RunShooterSetUp(result);
        }
    }
}
