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
/// Owns the balls of a match: creates the fifteen object balls, racks them on the room owner's phone
/// and sends the rack, places them from the received rack on the other phone, and decides when a shot
/// is over: it watches the balls until all have stopped, damps slow creepers to rest, streams the balls
/// to the watcher, and forces the shot to an end after 12 s of motion.
/// </summary>
public sealed class SpawnBallsScript : Component
{
    public const float SHOT_MAX_SECONDS = 12f;
    public const int STREAM_EVERY = 1;
    public const float SETTLE_CREEP_SPEED = 0.15f;
    public const float SETTLE_SUSTAIN_SEC = 0.2f;
    public const float SETTLE_DAMP_PER_STEP = 0.6f;

    /// <summary>Squared linear and angular speed at or under which a ball counts as stopped.</summary>
    public const float STOPPED_SQR_SPEED = 0.0001f;

    /// <summary>The spin limit of every ball body.</summary>
    public const float MAX_ANGULAR_VELOCITY = 150f;

    /// <summary>The shooter's aiming controls come back this long after a shot ends.</summary>
    public const float SHOW_CONTROLS_DELAY = 0.25f;

    /// <summary>Without active flags, a ball whose final y is at or below this is off the table.</summary>
    public const float OFF_TABLE_Y = -4f;

    private const string Prefix = "[SpawnBalls] ";

    /// <summary>Template of the object balls; its position is the rack's apex spot.</summary>
    public SceneObject? ballPrefab;

    /// <summary>Makes a new ball from the template (the table builder provides it).</summary>
    public Func<SceneObject, SceneObject>? ballFactory;

    /// <summary>The cue ball, already placed in the scene.</summary>
    public SceneObject? whiteBallPrefab;

    /// <summary>Texture of ball n is element n − 1.</summary>
    public string?[] texturesArray = new string?[BallNumbering.RACK_BALL_COUNT];

    public SceneObject?[] balls = new SceneObject?[BallNumbering.BALL_COUNT];
    public RigidbodyComponent?[] rigidbodies = new RigidbodyComponent?[BallNumbering.BALL_COUNT];
    public LockZPosition?[] lockScripts = new LockZPosition?[BallNumbering.BALL_COUNT];
    public IShotController? cueControllerScript;

    /// <summary>Draws the 8-ball rack: a uniform integer in [min, maxExclusive). Only the room owner draws.</summary>
    public Func<int, int, int> nextInt = Random.Shared.Next;

    public int updateCount;
    public int a = 1;
    public int updatesCount;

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

    private IShotController? Shot => cueControllerScript ??= TableRefs.FindShotController();

    private static bool NineBall => MatchState.Current.Mode == GameMode.NineBall;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        // The desktop window never dims on its own, so keeping the screen awake needs nothing here.
        cueControllerScript ??= TableRefs.FindShotController();

        var white = whiteBallPrefab ?? SceneObject.FindWithTag(BallTags.WHITE_BALL);
        if (white is null)
        {
            Log.Error(Prefix + "No cue ball in the scene — the rack cannot be set up.");
            return;
        }
        Fill(BallNumbering.CUE_BALL, white);
        white.Tag = BallTags.WHITE_BALL;
        gm.whiteBall = white;
        cueControllerScript?.InitWhiteBallRefs();

        var template = ballPrefab;
        if (template is null || ballFactory is null)
        {
            Log.Error(Prefix + "No ball template or factory — the object balls cannot be created.");
            return;
        }
        for (var n = 1; n < BallNumbering.BALL_COUNT; n++)
        {
            var ball = ballFactory(template);
            ball.Name = BallTags.ForBall(n);
            ball.Tag = BallTags.ForBall(n);
            var renderer = ball.GetComponent<BallRenderer>();
            if (renderer is not null)
            {
                renderer.textureIndex = n - 1;
                renderer.textureName = texturesArray.Length >= n ? texturesArray[n - 1] : null;
            }
            Fill(n, ball);
            ball.SetActive(false);
        }
        gm.balls = balls.Select(b => b!).ToArray();

        if (gm.roomOwner)
        {
            var rack = NineBall ? RackNineBall() : RackEightBall();
            if (!gm.offlineMode) PhotonMatchSync.Instance?.SendInitBallPositions(rack);
            if (NineBall)
            {
                NineBallRules.InitializeActiveBalls();
                RecordRackSpots();
                TableRefs.FindRail()?.SetUpNineBallRail();
            }
        }
        else
        {
            if (gm.receivedInitPositions && gm.initPositions is { } stored)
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

        PhotonMatchSync.OnInitPositionsReceived += HandleInitPositionsReceived;
        PhotonMatchSync.OnFinalPositionsReceived += HandleFinalPositionsReceived;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        PhotonMatchSync.OnInitPositionsReceived -= HandleInitPositionsReceived;
        PhotonMatchSync.OnFinalPositionsReceived -= HandleFinalPositionsReceived;
        _subscribed = false;
    }

    private void Fill(int n, SceneObject ball)
    {
        balls[n] = ball;
        rigidbodies[n] = ball.GetComponent<RigidbodyComponent>();
        lockScripts[n] = ball.GetComponent<LockZPosition>();
        if (rigidbodies[n] is { } body) body.maxAngularVelocity = MAX_ANGULAR_VELOCITY;
    }

    // ---- racks -------------------------------------------------------------------------------

    private float TemplateRadius() =>
        ballPrefab?.GetComponents<SphereColliderComponent>().FirstOrDefault(s => !s.isTrigger)?.radius ?? 0f;

    /// <summary>The 9-ball diamond from ball 1's spot (the apex); balls 10 to 15 are hidden and out of play.</summary>
    private Vector3[] RackNineBall()
    {
        var rack = CurrentRack();
        var r = TemplateRadius();
        var apex = rigidbodies[1]!.position;
        var d = balls[1]!.Transform.LocalScale.X * r * 2f;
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
        var slots = PoolRack.EightBallSlots(nextInt);
        var yt = ballPrefab!.Transform.Position.Y;
        var st = ballPrefab.Transform.LocalScale.X;
        for (var b = 1; b < BallNumbering.BALL_COUNT; b++)
        {
            var (c, k) = slots[b - 1];
            var current = rigidbodies[b]!.position;
            var sb = balls[b]!.Transform.LocalScale.X;
            var spot = new Vector3(current.X + 0.9f * sb * r * 2f * c, yt + st * r * c - sb * r * 2f * k, current.Z);
            rack[b - 1] = spot;
            Show(b, spot);
        }
        return rack;
    }

    /// <summary>Where the object balls are now, element n − 1 for ball n.</summary>
    private Vector3[] CurrentRack()
    {
        var rack = new Vector3[BallNumbering.RACK_BALL_COUNT];
        for (var n = 1; n < BallNumbering.BALL_COUNT; n++) rack[n - 1] = rigidbodies[n]?.position ?? Vector3.Zero;
        return rack;
    }

    private void Show(int n, Vector3 spot)
    {
        if (rigidbodies[n] is { } body)
        {
            body.position = spot;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        if (lockScripts[n] is { } lz) lz.ballActive = true;
        balls[n]?.SetActive(true);
    }

    private void HideUnusedNineBallBalls()
    {
        for (var n = BallNumbering.NINE_BALL + 1; n < BallNumbering.BALL_COUNT; n++)
        {
            balls[n]?.SetActive(false);
            if (lockScripts[n] is { } lz) lz.ballActive = false;
        }
    }

    /// <summary>Ball i + 1 goes to element i, for as many elements as there are balls.</summary>
    private void PlaceRack(Vector3[] positions)
    {
        var count = Math.Min(positions.Length, BallNumbering.RACK_BALL_COUNT);
        for (var i = 0; i < count; i++) Show(i + 1, positions[i]);
    }

    private void RecordRackSpots()
    {
        var spots = new Vector3[BallNumbering.BALL_COUNT];
        for (var n = 0; n < spots.Length; n++) spots[n] = rigidbodies[n]?.position ?? Vector3.Zero;
        NineBallInitialPositions = spots;
    }

    private void HandleInitPositionsReceived(Vector3[]? positions)
    {
        if (GameManager.Instance.roomOwner) return;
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

    private bool IsActive(int n) => balls[n] is not null && lockScripts[n] is { ballActive: true };

    private bool IsStopped(int n)
    {
        var body = rigidbodies[n];
        if (body is null) return true;
        return body.velocity.LengthSquared() <= STOPPED_SQR_SPEED && body.angularVelocity.LengthSquared() <= STOPPED_SQR_SPEED;
    }

    /// <summary>Every ball on the table and in play has stopped.</summary>
    public bool AreAllBallsStopped()
    {
        for (var n = 0; n < BallNumbering.BALL_COUNT; n++)
            if (IsActive(n) && !IsStopped(n)) return false;
        return true;
    }

    protected override void Update()
    {
        var shot = Shot;
        if (shot is null || !shot.ballsInMovement || MatchState.Current.IsPaused)
        {
            _shotWatchdog = -1f;
        }
        else
        {
            if (_shotWatchdog < 0f) _shotWatchdog = SHOT_MAX_SECONDS;
            _shotWatchdog -= World.Clock.DeltaTime;
            if (_shotWatchdog <= 0f)
            {
                _shotWatchdog = -1f;
                Log.Warning(Prefix + "Shot watchdog tripped — forcing resolution.");
                ForceShotResolution();
                return;
            }
        }

        updateCount = (updateCount + 1) % 10;

        if (_awaitingBallStop && AreAllBallsStopped() && updatesCount >= 11 && (_finalPositionsApplied || updatesCount > 60))
        {
            _finalPositionsApplied = false;
            _awaitingBallStop = false;
            updatesCount = 0;
            if (shot is not null) shot.opponentShotStart = false;
        }
        updatesCount++;

        if (updateCount != 0 || shot is null) return;

        if (GameManager.Instance.offlineMode)
        {
            if (shot.dataSent && AreAllBallsStopped())
            {
                FinalizeShooterStop();
                shot.checkShot();
            }
            return;
        }
        if (shot.isServer && shot.dataSent && AreAllBallsStopped())
        {
            FinalizeShooterStop();
            SendFinalPositions();
            shot.checkShot();
        }
    }

    protected override void FixedUpdate()
    {
        var shot = Shot;
        if (shot is null || !shot.ballsInMovement)
        {
            _settleTimer = 0f;
            return;
        }

        var fastest = 0f;
        for (var n = 0; n < BallNumbering.BALL_COUNT; n++)
            if (IsActive(n) && rigidbodies[n] is { } body) fastest = MathF.Max(fastest, body.velocity.LengthSquared());
        if (fastest > SETTLE_CREEP_SPEED * SETTLE_CREEP_SPEED)
        {
            _settleTimer = 0f;
        }
        else
        {
            _settleTimer += World.Clock.FixedDeltaTime;
            // Slack for the float sum of 0.01 s steps.
            if (_settleTimer + 1e-5f >= SETTLE_SUSTAIN_SEC)
            {
                for (var n = 0; n < BallNumbering.BALL_COUNT; n++)
                {
                    if (!IsActive(n) || rigidbodies[n] is not { } body) continue;
                    body.velocity *= SETTLE_DAMP_PER_STEP;
                    body.angularVelocity *= SETTLE_DAMP_PER_STEP;
                }
            }
        }

        if (a == 1 && shot.canRun && shot.isServer && !GameManager.Instance.offlineMode)
            PhotonMatchSync.Instance?.SendPhysicsStream(BuildPhysicsSnapshot());
        a = a + 1 > STREAM_EVERY ? 0 : a + 1;
    }

    /// <summary>Ends a shot on this phone: the shot controller's flags, the stream counter, the cue stick.</summary>
    public void FinalizeShooterStop()
    {
        var shot = Shot;
        if (shot is null) return;
        shot.ballsInMovement = false;
        shot.canRun = false;
        shot.dataSent = false;
        shot.shotMyTurnDone = false;
        a = 2;
        if (shot.cue is { } cue && balls[0] is { } white)
        {
            var p = white.Transform.Position;
            var c = cue.Transform.Position;
            cue.Transform.Position = new Vector3(p.X, p.Y, c.Z);
        }
        if (shot.isServer || GameManager.Instance.offlineMode)
        {
            StopRoutine(_showControls);
            _showControls = StartRoutine(ShowControllersLater(shot));
        }
    }

    private IEnumerator ShowControllersLater(IShotController shot)
    {
        yield return new WaitForSeconds(SHOW_CONTROLS_DELAY);
        _showControls = null;
        // A quick player may already have struck again: the controls stay hidden while that shot rolls.
        if (shot.ballsInMovement || shot.dataSent) yield break;
        shot.ShowAllControllers();
    }

    /// <summary>The watchdog's end of a shot: every ball stopped where it is and the shot resolved at once.</summary>
    public void ForceShotResolution()
    {
        foreach (var body in rigidbodies)
        {
            if (body is null) continue;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        FinalizeShooterStop();
        var shot = Shot;
        if (shot is null) return;
        if (GameManager.Instance.offlineMode)
        {
            shot.checkShot();
            return;
        }
        if (!shot.isServer)
        {
            shot.opponentShotStart = false;
            _finalPositionsApplied = false;
            _awaitingBallStop = false;
            return;
        }
        SendFinalPositions();
        shot.checkShot();
    }

    private void SendFinalPositions() =>
        PhotonMatchSync.Instance?.SendFinalBallPositions(BuildPhysicsSnapshot(), BuildActiveFlags());

    /// <summary>Position, linear velocity and angular velocity of each ball, in ball order.</summary>
    public Vector3[] BuildPhysicsSnapshot()
    {
        var snapshot = new Vector3[BallNumbering.PHYSICS_ARRAY_LENGTH];
        for (var n = 0; n < BallNumbering.BALL_COUNT; n++)
        {
            if (rigidbodies[n] is not { } body) continue;
            snapshot[BallNumbering.PositionIndex(n)] = body.position;
            snapshot[BallNumbering.VelocityIndex(n)] = body.velocity;
            snapshot[BallNumbering.AngularVelocityIndex(n)] = body.angularVelocity;
        }
        return snapshot;
    }

    /// <summary>One byte per ball: 1 while it is on the table and in play.</summary>
    public byte[] BuildActiveFlags()
    {
        var flags = new byte[BallNumbering.BALL_COUNT];
        for (var n = 0; n < flags.Length; n++) flags[n] = IsActive(n) ? (byte)1 : (byte)0;
        return flags;
    }

    /// <summary>The watcher got a shot: its ball-stop watch starts over.</summary>
    public void ArmOpponentBallStopWatch()
    {
        _finalPositionsApplied = false;
        _awaitingBallStop = false;
        updatesCount = 0;
    }

    /// <summary>The shooter's final positions: every ball snaps to them; potted ones leave the table.</summary>
    private void HandleFinalPositionsReceived(Vector3[] positions, byte[]? activeFlags)
    {
        var count = Math.Min(positions.Length, BallNumbering.BALL_COUNT);
        var rail = TableRefs.FindRail();
        for (var n = 0; n < count; n++)
        {
            if (balls[n] is not { } ball || rigidbodies[n] is not { } body) continue;
            var lz = lockScripts[n];
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            if (n == BallNumbering.CUE_BALL)
            {
                if (lz is not { ballActive: true }) continue;
                body.isKinematic = false;
                body.WakeUp();
                body.position = positions[n];
                continue;
            }
            var onTable = activeFlags is not null && activeFlags.Length > n ? activeFlags[n] != 0 : positions[n].Y > OFF_TABLE_Y;
            if (onTable)
            {
                if (lz is { ballActive: false })
                {
                    lz.ballActive = true;
                    ball.SetActive(true);
                    if (ball.GetComponent<BallRenderer>() is { } renderer) renderer.enabled = true;
                }
                body.isKinematic = false;
                body.WakeUp();
                body.position = positions[n];
            }
            else
            {
                if (lz is { ballActive: true })
                {
                    lz.ballActive = false;
                    if (NineBall)
                    {
                        if (n < BallNumbering.NINE_BALL) rail?.AddNineBallPotted(n, false);
                    }
                    else
                    {
                        rail?.hidePotedBall(n - 1);
                    }
                }
                body.isKinematic = true;
                body.position = positions[n];
            }
        }
        updatesCount = 0;
        _finalPositionsApplied = true;
        _awaitingBallStop = true;

        if (!NineBall) return;
        var s = MatchState.Current;
        s.ActiveBalls.Clear();
        for (var n = 1; n <= BallNumbering.NINE_BALL; n++)
            if (IsActive(n)) s.ActiveBalls.Add(n);
        NineBallRules.RecalculateLowest();
    }
}
