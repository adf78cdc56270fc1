using System.Collections;
using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>
/// Owns the balls of a match: creates the fifteen object balls, racks them on the room owner's machine
/// and sends the rack, places them from the received rack on the other player's machine, and decides when a shot
/// is over: it watches the balls until all have stopped, damps slow creepers to rest, streams the balls
/// to the watcher, and forces the shot to an end after 12 s of motion. All of it runs on physics steps, so
/// a watcher replaying the shot from the same table ends it on the same step with the same balls.
/// </summary>
public sealed class BallRack : Component
{
    public const float ShotMaxSeconds = 12f;

    /// <summary>The watcher's snapped table must have rested this long after the final positions before the replay ends.</summary>
    public const float ReplayRestSeconds = 11f / 60f;

    /// <summary>The shooter streams its balls on every second physics step of a roll.</summary>
    public const int StreamEverySteps = 2;

    /// <summary>After a stop, the next roll streams from its third step (its first two are skipped).</summary>
    public const int StreamStepsSkippedAfterStop = 2;

    /// <summary>Slack for frame times summed in floats, far below one frame.</summary>
    private const double TimeSlack = 1e-6;
    public const float SettleCreepSpeed = 0.15f;
    public const float SettleSustainSec = 0.2f;
    public const float SettleDampPerStep = 0.6f;

    /// <summary>Squared linear and angular speed at or under which a ball counts as stopped.</summary>
    public const float StoppedSqrSpeed = 0.0001f;

    /// <summary>The spin limit of every ball body.</summary>
    public const float MaxAngularVelocity = 150f;

    /// <summary>The shooter's aiming controls come back this long after a shot ends.</summary>
    public const float ShowControlsDelay = 0.25f;

    /// <summary>Without active flags, a ball whose final y is at or below this is off the table.</summary>
    public const float OffTableY = -4f;

    private const string Prefix = "[SpawnBalls] ";

    /// <summary>Template of the object balls; its position is the rack's apex spot.</summary>
    public SceneObject? BallPrefab;

    /// <summary>Makes a new ball from the template (the table builder provides it).</summary>
    public Func<SceneObject, SceneObject>? BallFactory;

    /// <summary>The cue ball, already placed in the scene.</summary>
    public SceneObject? WhiteBallPrefab;

    /// <summary>Texture of ball n is element n − 1.</summary>
    public string?[] TexturesArray = new string?[BallNumbering.RackBallCount];

    public SceneObject?[] Balls = new SceneObject?[BallNumbering.BallCount];
    public RigidbodyComponent?[] Rigidbodies = new RigidbodyComponent?[BallNumbering.BallCount];
    public BallWatcher?[] BallWatchers = new BallWatcher?[BallNumbering.BallCount];
    public IShotController? CueController;

    /// <summary>Draws the 8-ball rack: a uniform integer in [min, maxExclusive). Only the room owner draws.</summary>
    public Func<int, int, int> NextInt = Random.Shared.Next;

    private double _sinceFinalPositions;
    private int _streamStepsToSkip;

    private float _shotWatchdog = -1f;
    private float _settleTimer;
    private bool _finalPositionsApplied;
    private bool _awaitingBallStop;
    private bool _subscribed;
    private Routine? _showControls;

    /// <summary>The 9-ball rack spots, element n for ball n (0 the cue ball); null until a 9-ball rack was recorded.</summary>
    public static Vector3[]? NineBallInitialPositions
    {
        get => NineBallRules.RackSpots;
        set => NineBallRules.RackSpots = value;
    }

    /// <summary>Remaining shot time; -1 when the watchdog is not armed.</summary>
    public float ShotWatchdog => _shotWatchdog;

    public bool FinalPositionsApplied => _finalPositionsApplied;

    public bool AwaitingBallStop => _awaitingBallStop;

    /// <summary>
    /// The watcher's own replay as it ended (positions and velocities, then the active flags), before any
    /// final positions touch it; null while the replay still rolls or when none was received.
    /// </summary>
    public (Vector3[] Physics, byte[] Active)? ReplayOutcome { get; private set; }

    private IShotController? Shot => CueController ??= TableRefs.FindShotController();

    private static bool NineBall => MatchState.Current.Mode == GameMode.NineBall;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        // The desktop window never dims on its own, so keeping the screen awake needs nothing here.
        CueController ??= TableRefs.FindShotController();

        var white = WhiteBallPrefab ?? SceneObject.FindWithTag(BallTags.WhiteBall);
        if (white is null)
        {
            Log.Error(Prefix + "No cue ball in the scene — the rack cannot be set up.");
            return;
        }
        Fill(BallNumbering.CueBall, white);
        white.Tag = BallTags.WhiteBall;
        gm.WhiteBall = white;
        CueController?.InitWhiteBallRefs();

        var template = BallPrefab;
        if (template is null || BallFactory is null)
        {
            Log.Error(Prefix + "No ball template or factory — the object balls cannot be created.");
            return;
        }
        for (var n = 1; n < BallNumbering.BallCount; n++)
        {
            var ball = BallFactory(template);
            ball.Name = BallTags.ForBall(n);
            ball.Tag = BallTags.ForBall(n);
            var renderer = ball.GetComponent<BallRenderer>();
            if (renderer is not null)
            {
                renderer.TextureIndex = n - 1;
                renderer.TextureName = TexturesArray.Length >= n ? TexturesArray[n - 1] : null;
            }
            Fill(n, ball);
            ball.SetActive(false);
        }
        gm.Balls = Balls.Select(b => b!).ToArray();

        if (gm.RoomOwner)
        {
            var rack = NineBall ? RackNineBall() : RackEightBall();
            if (!gm.OfflineMode) MatchEventHub.Instance?.SendInitBallPositions(rack);
            if (NineBall)
            {
                NineBallRules.InitializeActiveBalls();
                RecordRackSpots();
                TableRefs.FindRail()?.SetUpNineBallRail();
            }
        }
        else
        {
            if (gm.ReceivedInitPositions && gm.InitPositions is { } stored)
            {
                PlaceRack(stored);
                if (NineBall)
                {
                    HideUnusedNineBallBalls();
                    RecordRackSpots();
                }
            }
            if (NineBall)
            {
                NineBallRules.InitializeActiveBalls();
                TableRefs.FindRail()?.SetUpNineBallRail();
            }
        }

        MatchEventHub.OnInitPositionsReceived += HandleInitPositionsReceived;
        MatchEventHub.OnFinalPositionsReceived += HandleFinalPositionsReceived;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        MatchEventHub.OnInitPositionsReceived -= HandleInitPositionsReceived;
        MatchEventHub.OnFinalPositionsReceived -= HandleFinalPositionsReceived;
        _subscribed = false;
    }

    private void Fill(int n, SceneObject ball)
    {
        Balls[n] = ball;
        Rigidbodies[n] = ball.GetComponent<RigidbodyComponent>();
        BallWatchers[n] = ball.GetComponent<BallWatcher>();
        if (Rigidbodies[n] is { } body) body.MaxAngularVelocity = MaxAngularVelocity;
    }

    // ---- racks -------------------------------------------------------------------------------

    private float TemplateRadius() =>
        BallPrefab?.GetComponents<SphereColliderComponent>().FirstOrDefault((Func<SphereColliderComponent, bool>)(s => (bool)!s.IsTrigger))?.Radius ?? 0f;

    /// <summary>The 9-ball diamond from ball 1's spot (the apex); balls 10 to 15 are hidden and out of play.</summary>
    private Vector3[] RackNineBall()
    {
        var rack = CurrentRack();
        var r = TemplateRadius();
        var apex = Rigidbodies[1]!.Position;
        var d = Balls[1]!.Transform.LocalScale.X * r * 2f;
        foreach (var (ball, c, k) in PoolRack.NineBallSlots)
        {
            var spot = new Vector3(apex.X + 0.9f * d * c, apex.Y - 0.5f * d * k, apex.Z);
            rack[ball - 1] = spot;
            Show(ball, spot);
        }
        HideUnusedNineBallBalls();
        return rack;
    }

    /// <summary>
    /// The 8-ball triangle in the table's slots (ball 1 and 15 on the back corners, the 8 in the middle),
    /// laid out from the ball template's size and the balls' current spots.
    /// </summary>
    private Vector3[] RackEightBall()
    {
        var rack = CurrentRack();
        var r = TemplateRadius();
        var slots = PoolRack.EightBallSlots(NextInt);
        var yt = BallPrefab!.Transform.Position.Y;
        var st = BallPrefab.Transform.LocalScale.X;
        for (var b = 1; b < BallNumbering.BallCount; b++)
        {
            var (c, k) = slots[b - 1];
            var current = Rigidbodies[b]!.Position;
            var sb = Balls[b]!.Transform.LocalScale.X;
            var spot = new Vector3(current.X + 0.9f * sb * r * 2f * c, yt + st * r * c - sb * r * 2f * k, current.Z);
            rack[b - 1] = spot;
            Show(b, spot);
        }
        return rack;
    }

    /// <summary>
    /// Where this table lays its rack out from, read before a rack is placed: the apex spot (ball 1's, at the
    /// ball template's height in 8-ball) and a ball's diameter.
    /// </summary>
    public (Vector3 Apex, float Diameter) RackFrame()
    {
        var first = Rigidbodies[1]?.Position ?? Vector3.Zero;
        var diameter = (Balls[1]?.Transform.LocalScale.X ?? 1f) * TemplateRadius() * 2f;
        var y = NineBall || BallPrefab is null ? first.Y : BallPrefab.Transform.Position.Y;
        return (new Vector3(first.X, y, first.Z), diameter);
    }

    /// <summary>Where the object balls are now, element n − 1 for ball n.</summary>
    private Vector3[] CurrentRack()
    {
        var rack = new Vector3[BallNumbering.RackBallCount];
        for (var n = 1; n < BallNumbering.BallCount; n++) rack[n - 1] = Rigidbodies[n]?.Position ?? Vector3.Zero;
        return rack;
    }

    private void Show(int n, Vector3 spot)
    {
        if (Rigidbodies[n] is { } body)
        {
            body.Position = spot;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (BallWatchers[n] is { } lz) lz.BallActive = true;
        Balls[n]?.SetActive(true);
    }

    private void HideUnusedNineBallBalls()
    {
        for (var n = BallNumbering.NineBall + 1; n < BallNumbering.BallCount; n++)
        {
            Balls[n]?.SetActive(false);
            if (BallWatchers[n] is { } lz) lz.BallActive = false;
        }
    }

    /// <summary>Ball i + 1 goes to element i, for as many elements as there are balls.</summary>
    private void PlaceRack(Vector3[] positions)
    {
        var count = Math.Min(positions.Length, BallNumbering.RackBallCount);
        for (var i = 0; i < count; i++) Show(i + 1, positions[i]);
    }

    private void RecordRackSpots()
    {
        var spots = new Vector3[BallNumbering.BallCount];
        for (var n = 0; n < spots.Length; n++) spots[n] = Rigidbodies[n]?.Position ?? Vector3.Zero;
        NineBallInitialPositions = spots;
    }

    private void HandleInitPositionsReceived(Vector3[]? positions)
    {
        if (GameManager.Instance.RoomOwner) return;
        if (positions is null)
        {
            Log.Warning(Prefix + "Rack arrived without positions — ignored.");
            return;
        }
        PlaceRack(positions);
        if (!NineBall) return;
        HideUnusedNineBallBalls();
        NineBallRules.InitializeActiveBalls();
        RecordRackSpots();
    }

    // ---- stop detection ------------------------------------------------------------------------

    private bool IsActive(int n) => Balls[n] is not null && BallWatchers[n] is { BallActive: true };

    private bool IsStopped(int n)
    {
        var body = Rigidbodies[n];
        if (body is null) return true;
        return body.Velocity.LengthSquared() <= StoppedSqrSpeed && body.AngularVelocity.LengthSquared() <= StoppedSqrSpeed;
    }

    /// <summary>Every ball on the table and in play has stopped.</summary>
    public bool AreAllBallsStopped()
    {
        for (var n = 0; n < BallNumbering.BallCount; n++)
            if (IsActive(n) && !IsStopped(n)) return false;
        return true;
    }

    /// <summary>
    /// The shot has ended when, after a physics step, every ball in play is at or under
    /// <see cref="StoppedSqrSpeed"/> (the balls' own rest debounce puts them to sleep first); else the
    /// watchdog ends it after <see cref="ShotMaxSeconds"/> of motion.
    /// </summary>
    public bool ShotHasEnded(IShotController shot) => shot.StruckUnsettled && AreAllBallsStopped();

    /// <summary>The watcher's table, snapped to the final positions, has rested for <see cref="ReplayRestSeconds"/>.</summary>
    private bool ReplayHasRested() =>
        _awaitingBallStop && AreAllBallsStopped() && _sinceFinalPositions + TimeSlack >= ReplayRestSeconds;

    protected override void Update()
    {
        var shot = Shot;
        if (ReplayHasRested())
        {
            _finalPositionsApplied = false;
            _awaitingBallStop = false;
            _sinceFinalPositions = 0;
            shot?.EndReplay();
        }
        _sinceFinalPositions += World.Clock.DeltaTime;
    }

    protected override void FixedUpdate()
    {
        var shot = Shot;
        if (shot is null || !shot.IsRolling)
        {
            _settleTimer = 0f;
            _shotWatchdog = -1f;
            return;
        }

        // The table as the last step left it: the shot's end and the watchdog fall on a step, never on a frame.
        if (MatchState.Current.IsPaused)
        {
            _shotWatchdog = -1f;
        }
        else
        {
            if (_shotWatchdog < 0f) _shotWatchdog = ShotMaxSeconds;
            _shotWatchdog -= World.Clock.FixedDeltaTime;
            if (_shotWatchdog <= 0f)
            {
                _shotWatchdog = -1f;
                Log.Warning(Prefix + "Shot watchdog tripped — forcing resolution.");
                ForceShotResolution();
                return;
            }
        }
        if ((shot.IsShooter || GameManager.Instance.OfflineMode) && ShotHasEnded(shot))
        {
            _shotWatchdog = -1f;
            FinalizeShooterStop();
            if (!GameManager.Instance.OfflineMode) SendFinalPositions();
            shot.CheckShot();
            return;
        }
        if (!shot.IsShooter && shot.IsReplaying && ReplayOutcome is null && AreAllBallsStopped()) EndOwnReplay();

        var fastest = 0f;
        for (var n = 0; n < BallNumbering.BallCount; n++)
            if (IsActive(n) && Rigidbodies[n] is { } body) fastest = MathF.Max(fastest, body.Velocity.LengthSquared());
        if (fastest > SettleCreepSpeed * SettleCreepSpeed)
        {
            _settleTimer = 0f;
        }
        else
        {
            _settleTimer += World.Clock.FixedDeltaTime;
            // Slack for the float sum of 0.01 s steps.
            if (_settleTimer + 1e-5f >= SettleSustainSec)
            {
                for (var n = 0; n < BallNumbering.BallCount; n++)
                {
                    if (!IsActive(n) || Rigidbodies[n] is not { } body) continue;
                    body.Velocity *= SettleDampPerStep;
                    body.AngularVelocity *= SettleDampPerStep;
                }
            }
        }

        // The cadence runs on every rolling step, streamed or not, on both machines.
        if (_streamStepsToSkip > 0)
        {
            _streamStepsToSkip--;
            return;
        }
        _streamStepsToSkip = StreamEverySteps - 1;
        if (shot.StreamAllowed && shot.IsShooter && !GameManager.Instance.OfflineMode)
            MatchEventHub.Instance?.SendPhysicsStream(BuildPhysicsSnapshot());
    }

    /// <summary>Ends a shot on this machine: the shot controller's flags, the stream counter, the cue stick.</summary>
    public void FinalizeShooterStop()
    {
        var shot = Shot;
        if (shot is null) return;
        shot.Settle();
        _streamStepsToSkip = StreamStepsSkippedAfterStop;
        if (shot.Cue is { } cue && Balls[0] is { } white)
        {
            var p = white.Transform.Position;
            var c = cue.Transform.Position;
            cue.Transform.Position = new Vector3(p.X, p.Y, c.Z);
        }
        if (shot.IsShooter || GameManager.Instance.OfflineMode)
        {
            StopRoutine(_showControls);
            _showControls = StartRoutine(ShowControllersLater(shot));
        }
    }

    private IEnumerator ShowControllersLater(IShotController shot)
    {
        yield return new WaitForSeconds(ShowControlsDelay);
        _showControls = null;
        // A quick player may already have struck again: the controls stay hidden while that shot rolls.
        if (shot.IsRolling || shot.StruckUnsettled) yield break;
        shot.ShowAllControllers();
    }

    /// <summary>The watchdog's end of a shot: every ball stopped where it is and the shot resolved at once.</summary>
    public void ForceShotResolution()
    {
        foreach (var body in Rigidbodies)
        {
            if (body is null) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        FinalizeShooterStop();
        var shot = Shot;
        if (shot is null) return;
        if (GameManager.Instance.OfflineMode)
        {
            shot.CheckShot();
            return;
        }
        if (!shot.IsShooter)
        {
            if (shot.IsReplaying && ReplayOutcome is null) ReplayOutcome = (BuildPhysicsSnapshot(), BuildActiveFlags());
            shot.EndReplay();
            _finalPositionsApplied = false;
            _awaitingBallStop = false;
            return;
        }
        SendFinalPositions();
        shot.CheckShot();
    }

    private void SendFinalPositions() =>
        MatchEventHub.Instance?.SendFinalBallPositions(BuildPhysicsSnapshot(), BuildActiveFlags());

    /// <summary>Position, linear velocity and angular velocity of each ball, in ball order.</summary>
    public Vector3[] BuildPhysicsSnapshot()
    {
        var snapshot = new Vector3[BallNumbering.PhysicsArrayLength];
        for (var n = 0; n < BallNumbering.BallCount; n++)
        {
            if (Rigidbodies[n] is not { } body) continue;
            snapshot[BallNumbering.PositionIndex(n)] = body.Position;
            snapshot[BallNumbering.VelocityIndex(n)] = body.Velocity;
            snapshot[BallNumbering.AngularVelocityIndex(n)] = body.AngularVelocity;
        }
        return snapshot;
    }

    /// <summary>One byte per ball: 1 while it is on the table and in play.</summary>
    public byte[] BuildActiveFlags()
    {
        var flags = new byte[BallNumbering.BallCount];
        for (var n = 0; n < flags.Length; n++) flags[n] = IsActive(n) ? (byte)1 : (byte)0;
        return flags;
    }

    /// <summary>
    /// The watcher's replay stopped by the same rule the shooter's shot ends by: its table is kept as it
    /// ended and held still, as the shooter holds the table it sends, until the final positions come.
    /// </summary>
    private void EndOwnReplay()
    {
        ReplayOutcome = (BuildPhysicsSnapshot(), BuildActiveFlags());
        for (var n = 0; n < BallNumbering.BallCount; n++)
        {
            if (!IsActive(n) || Rigidbodies[n] is not { IsKinematic: false } body) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Sleep();
        }
    }

    /// <summary>The watcher got a shot: its ball-stop watch starts over.</summary>
    public void ArmOpponentBallStopWatch()
    {
        ReplayOutcome = null;
        _finalPositionsApplied = false;
        _awaitingBallStop = false;
        _sinceFinalPositions = 0;
    }

    /// <summary>The shooter's final positions: every ball snaps to them; potted ones leave the table.</summary>
    private void HandleFinalPositionsReceived(Vector3[] positions, byte[]? activeFlags)
    {
        var count = Math.Min(positions.Length, BallNumbering.BallCount);
        var rail = TableRefs.FindRail();
        for (var n = 0; n < count; n++)
        {
            if (Balls[n] is not { } ball || Rigidbodies[n] is not { } body) continue;
            var lz = BallWatchers[n];
            var onTable = activeFlags is not null && activeFlags.Length > n ? activeFlags[n] != 0 : positions[n].Y > OffTableY;
            // Off the table here too: the replay dropped it as the shooter's did, and it keeps falling as
            // there. Stopped where the shooter's was when it sent, it would stay in the pocket's mouth for
            // the next shot's balls to hit on this machine alone.
            if (!onTable && lz is { BallActive: false }) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            if (n == BallNumbering.CueBall)
            {
                if (lz is not { BallActive: true }) continue;
                body.IsKinematic = false;
                body.WakeUp();
                body.Position = positions[n];
                continue;
            }
            if (onTable)
            {
                if (lz is { BallActive: false })
                {
                    lz.BallActive = true;
                    ball.SetActive(true);
                    if (ball.GetComponent<BallRenderer>() is { } renderer) renderer.Shown = true;
                }
                body.IsKinematic = false;
                body.WakeUp();
                body.Position = positions[n];
            }
            else
            {
                if (lz is not null)
                {
                    lz.BallActive = false;
                    if (NineBall)
                    {
                        if (n < BallNumbering.NineBall) rail?.AddNineBallPotted(n, false);
                    }
                    else
                    {
                        rail?.HidePottedBall(n - 1);
                    }
                }
                body.IsKinematic = true;
                body.Position = positions[n];
            }
        }
        _sinceFinalPositions = 0;
        _finalPositionsApplied = true;
        _awaitingBallStop = true;

        if (!NineBall) return;
        var s = MatchState.Current;
        s.ActiveBalls.Clear();
        for (var n = 1; n <= BallNumbering.NineBall; n++)
            if (IsActive(n)) s.ActiveBalls.Add(n);
        NineBallRules.RecalculateLowest();
    }
}
