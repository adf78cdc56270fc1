using System.Collections;
using System.Globalization;
using System.Numerics;
using Baize.Engine.Audio;
using Baize.Engine.Input;
using Baize.Engine.Logging;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Net;
using Baize.Game.Platform;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>
/// The table's shot controller. On the shooter it turns finger drags into cue rotation, draws the aiming
/// guide, strikes the cue ball when the power slider is released, sends the shot, guides the cue ball onto
/// its predicted first contact and, once the balls have stopped, hands the shot to the rules and the turn
/// manager. On the watcher it follows the opponent's cue and replays the opponent's shot from the stream.
/// </summary>
public sealed partial class CueController : Component, IShotController
{
    public const float CUE_ROTATION_SMOOTH = 20f;
    public const float WHITE_BALL_WAIT_SECONDS = 5f;
    public const float SHOT_QUEUE_SECONDS = 5f;
    public const float GUIDE_LENGTH = 10f;
    public const float GUIDE_Z = -3f;
    /// <summary>A stream frame moves a watcher's ball only when it is further than this from it.</summary>
    public const float STREAM_SNAP_DISTANCE = 0.15f;
    /// <summary>How far the first-contact guide may move the cue ball beyond the two steps' travel since the contact.</summary>
    public const float GUIDE_SLACK = 0.05f;
    public const float CONTROLS_AFTER_TURN_SECONDS = 2f;
    public const float CONTROLS_AFTER_FINAL_SECONDS = 1.5f;
    public const float POCKET_CALL_POLL_SECONDS = 0.2f;
    public const int SOUND_TURN = 0;
    public const int SOUND_MATCH_START = 1;
    public const int SOUND_FOUL = 2;
    public const int SOUND_MATCH_END = 3;

    private const string Prefix = "[CueController] ";

    // Scene parts (set where the scene is built, else found by name at start).
    public SceneObject? cue { get; set; }
    public SceneObject? posDetector;
    public SceneObject? ShotPowerInd;
    public ShotPowerScript? ShotPowerIndicator;
    public SceneObject? targetLine;
    public GuideLine? lineRenderer;
    public GuideLine? lineRenderer2;
    public GuideLine? lineRenderer3;
    public SceneObject? circle;
    /// <summary>The ghost ring's outline (a child of <see cref="circle"/>).</summary>
    public SceneObject? circleOutline;
    public SceneObject? wrongBall;
    public int layerMask = TableLayers.AimMask;
    public float maxSecondaryLength = 1.1f;
    public SpinController? cueSpinObject;
    public SceneObject? gameControllerObject;
    public GameControllerScript? gameControllerScript;
    public SceneObject? whiteBallLimits { get; set; }
    public SceneObject? ballHand;
    public SceneObject? youWonMessage;
    public SceneObject? potedBallsGUI;
    public List<SceneObject> callPocketsButtons = new();
    public List<SceneObject?> calledPockets = new();
    public Text? prizeText;
    public SceneObject? audioController;
    public AudioSource[] audioSources = [];
    public string?[] cueTextures = [];
    /// <summary>Picture of the cue now shown.</summary>
    public string? cueTexture;
    public SceneObject? chatButton;
    public RigidbodyComponent? myRigidbody;
    public float radius;

    // Shot and aim state.
    public bool isServer { get; set; }
    public bool ballsInMovement { get; set; }
    public bool shouldShot { get; set; }
    public bool startShoot { get; set; }
    public int steps { get; set; }
    public bool dataSent { get; set; }
    public bool shotMyTurnDone { get; set; }
    public bool canRun { get; set; }
    public bool spinShowed { get; set; }
    public bool movingWhiteBall;
    public bool canShowControllers = true;
    private bool _shotEvaluated;
    public bool opponentBallsStoped;
    public bool displayTouched;
    public bool isFirstTouch;
    public Vector3 touchMousePos;
    public SceneHit hitInfo;
    public Vector3 endPosition;
    public bool ballCollideFirst;
    public Vector3 initShotPos;
    public Vector3 circleShotPos;
    public Vector3 shotDirection;
    public Vector3 trickShotAdd { get; set; }
    public List<string> collides = new();
    /// <summary>The cue ball's last free spot while dragged in hand.</summary>
    public Vector3 lastCorrectPosition;

    // Watcher state.
    public List<Vector3[]> multiplayerDataArray = new();
    public int counterFixPositionMulti;
    public bool startMovement;
    public bool firstShotDone;
    public bool opponentShotStart { get; set; }
    public Vector3 multiFirstShotPower;
    public Vector3 multiFirstShotDirection;
    private Quaternion _targetOpponentCueRot = Quaternion.Identity;

    private Routine? _showControls;
    private Routine? _setUp;
    private Routine? _pocketCall;
    private Routine? _queuedShot;
    private bool _subscribed;

    private static GameManager Gm => GameManager.Instance;
    private static MatchState State => MatchState.Current;
    private static bool Offline => GameManager.Instance.offlineMode;
    private static PhotonMatchSync? Hub => PhotonMatchSync.Instance is { IsDestroyed: false } h ? h : null;
    private SceneObject? WhiteBall => Gm.whiteBall;

    /// <summary>A shot that arrived before the cue ball existed is waiting to be applied.</summary>
    public bool HasQueuedShot => _queuedShot?.IsRunning == true;

    /// <summary>The shooter set-up of the current turn has finished (aiming is open).</summary>
    public bool ShooterReady { get; private set; }

    // ---- creation and start ------------------------------------------------------------------

    protected override void Awake()
    {
        Gm.cueController = this;
        PhotonMatchSync.OnShotReceived += HandleShotReceived;
        PhotonMatchSync.OnPhysicsStreamReceived += HandlePhysicsStream;
        PhotonMatchSync.OnFinalPositionsReceived += HandleFinalPositions;
        PhotonMatchSync.OnCueRotationReceived += HandleCueRotation;
        PhotonMatchSync.OnCuePowerPositionReceived += HandleCuePowerPosition;
        PhotonMatchSync.OnClientBallsStoppedConfirmed += HandleBallsStoppedConfirm;
        PhotonMatchSync.OnSpinChanged += HandleSpinChanged;
        PhotonMatchSync.OnWhiteBallDragStartPreStrike += HandleWhiteBallDragStartPre;
        PhotonMatchSync.OnWhiteBallDragging += HandleWhiteBallDragging;
        PhotonMatchSync.OnWhiteBallDragEnd += HandleWhiteBallDragEnd;
        PhotonMatchSync.OnWhiteBallDragStartPostStrike += HandleWhiteBallDragStartPost;
        PhotonMatchSync.OnBallsStruck += HandleBallsStruck;
        PhotonMatchSync.OnMatchLoseReceived += HandleOpponentLeft;
        PhotonMatchSync.OnPocketCalled += HandlePocketCalled;
        PhotonMatchSync.OnSnapshotReceived += HandleSnapshotReceived;
        TurnManager.OnTurnStarted.Add(HandleTurnStarted);
        TurnManager.OnMatchOver.Add(HandleMatchOver);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        PhotonMatchSync.OnShotReceived -= HandleShotReceived;
        PhotonMatchSync.OnPhysicsStreamReceived -= HandlePhysicsStream;
        PhotonMatchSync.OnFinalPositionsReceived -= HandleFinalPositions;
        PhotonMatchSync.OnCueRotationReceived -= HandleCueRotation;
        PhotonMatchSync.OnCuePowerPositionReceived -= HandleCuePowerPosition;
        PhotonMatchSync.OnClientBallsStoppedConfirmed -= HandleBallsStoppedConfirm;
        PhotonMatchSync.OnSpinChanged -= HandleSpinChanged;
        PhotonMatchSync.OnWhiteBallDragStartPreStrike -= HandleWhiteBallDragStartPre;
        PhotonMatchSync.OnWhiteBallDragging -= HandleWhiteBallDragging;
        PhotonMatchSync.OnWhiteBallDragEnd -= HandleWhiteBallDragEnd;
        PhotonMatchSync.OnWhiteBallDragStartPostStrike -= HandleWhiteBallDragStartPost;
        PhotonMatchSync.OnBallsStruck -= HandleBallsStruck;
        PhotonMatchSync.OnMatchLoseReceived -= HandleOpponentLeft;
        PhotonMatchSync.OnPocketCalled -= HandlePocketCalled;
        PhotonMatchSync.OnSnapshotReceived -= HandleSnapshotReceived;
        TurnManager.OnTurnStarted.Remove(HandleTurnStarted);
        TurnManager.OnMatchOver.Remove(HandleMatchOver);
        if (Gm.cueController == this) Gm.cueController = null;
    }

    protected override void Start()
    {
        var gm = Gm;
        gm.cueController = this;
        if (audioController is not null)
            audioSources = audioController.GetComponents<AudioSource>()
                .Concat(audioController.Children.SelectMany(c => c.GetComponents<AudioSource>())).ToArray();
        gm.audioSources = audioSources.Cast<object?>().ToArray();
        if (ballHand is not null) gm.ballHand = ballHand;
        State.LocalPlayerWon = false;
        State.LocalPlayerLost = false;
        if (gm.offlineMode) chatButton?.SetActive(false);
        // The stake itself is taken by the entry-fee step before the match scene loads.
        if (prizeText is not null) prizeText.Content = PrizeLabel.Format(gm.payoutCoins, gm.offlineMode);

        potedBallsGUI ??= SceneObject.Find(TableRefs.POTED_BALLS_GUI);
        ShotPowerIndicator ??= ShotPowerInd?.GetComponent<ShotPowerScript>() ?? SceneObject.FindObjectOfType<ShotPowerScript>();
        gameControllerScript ??= gameControllerObject?.GetComponent<GameControllerScript>() ?? GameControllerScript.Instance;
        if (gameControllerScript is not null) gm.gameControllerScript = gameControllerScript;
        cueSpinObject ??= SceneObject.FindObjectOfType<SpinController>();
        targetLine ??= SceneObject.Find("TargetLine");
        lineRenderer ??= SceneObject.Find("Line")?.GetComponent<GuideLine>();
        lineRenderer2 ??= SceneObject.Find("Line2")?.GetComponent<GuideLine>();
        lineRenderer3 ??= SceneObject.Find("Line3")?.GetComponent<GuideLine>();
        circle ??= SceneObject.Find("Circle");

        ApplyTableRules(gm);
        if (!gm.showTargetLines)
        {
            if (lineRenderer2 is not null) lineRenderer2.Enabled = false;
            if (lineRenderer3 is not null) lineRenderer3.Enabled = false;
        }
        StartRoutine(WaitForWhiteBall());
    }

    /// <summary>The table number decides the guide lines and pocket calls, over whatever the table choice set.</summary>
    public static void ApplyTableRules(GameManager gm)
    {
        gm.showTargetLines = gm.tableNumber < 7;
        gm.callPocketBlack = gm.tableNumber > 0;
        gm.callPocketAll = gm.tableNumber > 3;
    }

    private IEnumerator WaitForWhiteBall()
    {
        var deadline = World.Clock.Time + WHITE_BALL_WAIT_SECONDS;
        while (WhiteBall is null)
        {
            if (World.Clock.Time >= deadline)
            {
                Log.Error(Prefix + "The cue ball was never assigned by the rack (SpawnBalls must start first) — the shot controller stays inactive.");
                yield break;
            }
            yield return null;
        }
        var gm = Gm;
        InitWhiteBallRefs();
        changeCueImage(gm.roomOwner ? gm.cueIndex : gm.opponentCueIndex);
        FollowWhiteBall();
        isServer = gm.roomOwner;
        if (gm.roomOwner)
        {
            // The break is taken with the cue ball in hand.
            ballHand?.SetActive(true);
            State.HasCueInHand = true;
            opponentBallsStoped = true;
            PlaySound(SOUND_TURN);
            ShooterReady = true;
        }
        PlaySound(SOUND_MATCH_START);
    }

    /// <summary>Reads the cue ball's body and radius.</summary>
    public void InitWhiteBallRefs()
    {
        var white = WhiteBall;
        if (white is null) return;
        myRigidbody = white.GetComponent<RigidbodyComponent>();
        var sphere = white.GetComponents<SphereColliderComponent>().FirstOrDefault(s => !s.isTrigger);
        radius = sphere is null ? 0f : sphere.radius * white.Transform.LocalScale.X;
    }

    public void changeCueImage(int index)
    {
        if (index >= 0 && index < cueTextures.Length) cueTexture = cueTextures[index];
    }

    // ---- each frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        var white = WhiteBall;
        if (white is null || myRigidbody is null) return;
        if (!ballsInMovement && !movingWhiteBall) FollowWhiteBall();
        if (isServer)
        {
            if (!spinShowed && !ballsInMovement && !movingWhiteBall) UpdateAim();
        }
        else if (!ballsInMovement)
        {
            if (cue is not null)
            {
                var t = Math.Clamp(World.Clock.DeltaTime * CUE_ROTATION_SMOOTH, 0f, 1f);
                cue.Transform.Rotation = Quaternion.Slerp(cue.Transform.Rotation, _targetOpponentCueRot, t);
            }
            DrawGuide();
        }
        var input = World.Input;
        if (input.PointerPressedThisFrame)
        {
            steps = 0;
            displayTouched = true;
            isFirstTouch = true;
            touchMousePos = Vector3.Zero;
        }
        else if (input.PointerReleasedThisFrame)
        {
            displayTouched = false;
            canRun = true;
        }
    }

    private void FollowWhiteBall()
    {
        if (cue is null || WhiteBall is not { } white) return;
        var p = white.Transform.Position;
        var c = cue.Transform.Position;
        cue.Transform.Position = new Vector3(p.X, p.Y, c.Z);
    }

    private bool SliderHeld => ShotPowerIndicator is { mouseDown: true };

    private void UpdateAim()
    {
        var input = World.Input;
        var fingerDown = input.PointerHeld || input.PointerPressedThisFrame;
        var delta = 0f;
        if (SliderHeld || !fingerDown)
        {
            delta = 0f;
        }
        else if (isFirstTouch)
        {
            isFirstTouch = false;
            var p0 = WorldHitBox.PointerInWorld(World, 0f);
            touchMousePos = new Vector3(p0.X, p0.Y, 0f);
        }
        else
        {
            delta = RotationDelta(input, WorldHitBox.PointerInWorld(World, 0f));
        }

        if (fingerDown && cue is not null && !SliderHeld)
        {
            var before = cue.Transform.Rotation;
            var z = ZAngle(before);
            var after = FromZAngle(z + delta);
            cue.Transform.Rotation = after;
            var old = new Vector3(0f, 0f, z);
            var now = new Vector3(0f, 0f, ZAngle(after));
            if (Vector3.DistanceSquared(old, now) >= 1e-10f && !Offline) Hub?.SendCueRotation(after);
        }
        DrawGuide();
    }

    /// <summary>Degrees of cue rotation for this frame's pointer motion (the touch's first frame gives none).</summary>
    private float RotationDelta(InputState input, Vector3 p)
    {
        var white = WhiteBall!.Transform.Position;
        var mx = input.GetAxis("Mouse X");
        var my = input.GetAxis("Mouse Y");
        float delta;
        if (MathF.Abs(mx) > MathF.Abs(my)) delta = p.Y > white.Y ? -mx : mx;
        else delta = p.X < white.X ? -my : my;
        var moved = MathF.Sqrt((p.X - touchMousePos.X) * (p.X - touchMousePos.X) + (p.Y - touchMousePos.Y) * (p.Y - touchMousePos.Y));
        var factor = Math.Clamp(25f * moved, 2.5f, 10f);
        touchMousePos = new Vector3(p.X, p.Y, 0f);
        return delta * factor * 0.09f;
    }

    /// <summary>The z angle of a rotation about z, in degrees within [0, 360).</summary>
    public static float ZAngle(Quaternion q)
    {
        var degrees = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        degrees %= 360f;
        if (degrees < 0f) degrees += 360f;
        return degrees;
    }

    public static Quaternion FromZAngle(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>The aim direction in the table plane: from the cue's detector point through the cue-ball centre.</summary>
    public Vector3 AimDirection()
    {
        if (posDetector is null || WhiteBall is null) return Vector3.Zero;
        var u = WhiteBall.Transform.Position - posDetector.Transform.Position;
        if (u.Length() < 0.00001f) return Vector3.Zero;
        u = Vector3.Normalize(u);
        var flat = new Vector3(u.X, u.Y, 0f);
        return flat.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(flat);
    }

    // ---- the guide -----------------------------------------------------------------------------

    /// <summary>Aim line, ghost ring, the object ball's path and the cue ball's deflection, from the cue as it points now.</summary>
    public void DrawGuide()
    {
        if (WhiteBall is null || ballsInMovement) return;
        var o = WhiteBall.Transform.Position;
        var u = AimDirection();
        lineRenderer?.SetPosition(0, new Vector3(o.X, o.Y, GUIDE_Z));
        var host = PhysicsHost.Current;
        var hit = u != Vector3.Zero && host.SphereCast(o, radius, u, GUIDE_LENGTH, out hitInfo, layerMask, QueryTriggers.Ignore, myRigidbody);
        endPosition = hit
            ? new Vector3(o.X + u.X * hitInfo.Distance, o.Y + u.Y * hitInfo.Distance, GUIDE_Z)
            : new Vector3(o.X + u.X * GUIDE_LENGTH, o.Y + u.Y * GUIDE_LENGTH, GUIDE_Z);
        if (circle is not null) circle.Transform.Position = endPosition;
        lineRenderer?.SetPosition(1, endPosition);

        if (hit && hitInfo.SceneObject is { } target && BallTags.TryGetNumber(target.Tag) is { } n && n > 0)
        {
            if (IsWrongBallForAimer(n)) ShowWrongBall();
            else DrawPathLines(target.Transform.Position, o);
            return;
        }
        wrongBall?.SetActive(false);
        circleOutline?.SetActive(true);
        ballCollideFirst = false;
        ShowPathLines(false);
    }

    /// <summary>The legal-target judgement from the aiming player's side (the shooter, or the opponent on the watcher).</summary>
    public bool IsWrongBallForAimer(int n)
    {
        var s = State;
        if (s.Mode == GameMode.NineBall && s.ActiveBalls.Count == 0 && s.LowestActiveBall <= 1)
            NineBallRules.InitializeActiveBalls();
        var gm = Gm;
        bool ownsSolids = gm.offlineMode
            ? (gm.offlinePlayerTurn == 1 ? gm.offlinePlayer1OwnSolid : !gm.offlinePlayer1OwnSolid)
            : (isServer ? s.LocalPlayerOwnsSolids : !s.LocalPlayerOwnsSolids);
        return FoulDetector.IsWrongBallForAimingGuide(n, ownsSolids);
    }

    private void ShowWrongBall()
    {
        if (canShowControllers)
        {
            wrongBall?.SetActive(true);
            circleOutline?.SetActive(false);
        }
        else
        {
            wrongBall?.SetActive(false);
            circleOutline?.SetActive(true);
        }
        ballCollideFirst = false;
        ShowPathLines(false);
    }

    private void DrawPathLines(Vector3 t, Vector3 o)
    {
        wrongBall?.SetActive(false);
        circleOutline?.SetActive(true);
        var e = endPosition;
        var l = MathF.Min(Gm.cueAim * 0.25f + 3f, maxSecondaryLength);
        var v = new Vector3((t.X - e.X) * l, (t.Y - e.Y) * l, 0f);
        lineRenderer3?.SetPosition(0, new Vector3(t.X, t.Y, GUIDE_Z));
        lineRenderer3?.SetPosition(1, new Vector3(t.X + v.X, t.Y + v.Y, GUIDE_Z));
        var w = new Vector3(v.Y, -v.X, 0f); // v turned by −90° about z
        var aim = MathF.Atan2(e.Y - o.Y, e.X - o.X) * 180f / MathF.PI;
        var back = MathF.Atan2(-w.Y, -w.X) * 180f / MathF.PI;
        var diff = MathF.Abs(aim - back);
        if (diff < 90f || diff > 270f) w = new Vector3(-v.Y, v.X, 0f);
        lineRenderer2?.SetPosition(0, new Vector3(e.X, e.Y, GUIDE_Z));
        lineRenderer2?.SetPosition(1, new Vector3(e.X + w.X, e.Y + w.Y, GUIDE_Z));
        ballCollideFirst = true;
        ShowPathLines(Gm.showTargetLines);
    }

    private void ShowPathLines(bool show)
    {
        lineRenderer2?.SceneObject.SetActive(show);
        lineRenderer3?.SceneObject.SetActive(show);
    }

    // ---- each physics step -----------------------------------------------------------------------

    /// <summary>Below this depth a ball is in the tray under the table.</summary>
    public const float TRAY_DEPTH_Z = 1f;

    /// <summary>
    /// Potted balls all drop to the same tray spot; overlapping exactly, two of them would jam every
    /// physics step of the table. Balls in the tray take no part in contacts; back on the table they do.
    /// </summary>
    private static void KeepTrayOutOfContacts()
    {
        foreach (var b in Gm.balls ?? [])
        {
            if (b?.GetComponent<RigidbodyComponent>() is not { } body) continue;
            var inTray = b.GetComponent<LockZPosition>() is { ballActive: false } && body.position.Z > TRAY_DEPTH_Z;
            if (body.Body.DetectCollisions == inTray) body.Body.DetectCollisions = !inTray;
        }
    }

    protected override void FixedUpdate()
    {
        RestSnappedBalls();
        KeepTrayOutOfContacts();
        if (isServer && shouldShot && steps >= 1 && State.Phase is MatchPhase.Playing or MatchPhase.BallInHand)
            Strike();
        else if (shouldShot && steps < 1)
            shouldShot = false;
        // Only the shot being rolled is guided: a stale start and ring from an earlier shot must never move the ball.
        if (isServer && ballsInMovement && ballCollideFirst && WhiteBall is { Layer: TableLayers.GuidedCueBall }) GuideFirstContact();
        if (startMovement) ReplayStep();
    }

    private void Strike()
    {
        var white = WhiteBall;
        var body = myRigidbody;
        if (white is null || body is null) return;
        shotMyTurnDone = true;
        foreach (var b in Gm.balls ?? [])
            if (b?.GetComponent<RigidbodyComponent>() is { } rb) rb.maxAngularVelocity = SpawnBallsScript.MAX_ANGULAR_VELOCITY;
        startShoot = false;
        opponentBallsStoped = false;
        body.velocity = Vector3.Zero;

        var centre = body.position;
        var d = posDetector is null ? Vector3.Zero : centre - posDetector.Transform.Position;
        d = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        var hitPoint = centre + trickShotAdd;
        white.Layer = TableLayers.Balls;
        if (ballCollideFirst)
        {
            white.Layer = TableLayers.GuidedCueBall;
            initShotPos = centre;
            circleShotPos = circle?.Transform.Position ?? endPosition;
            shotDirection = new Vector3(d.X, d.Y, 0f);
        }
        var k = steps * PoolTable.StrikeStrengthPerStep(Gm.cuePower);
        var force = new Vector3(d.X * k, d.Y * k, 0f);
        PlayStrikeSound(force);
        body.AddForceAtPosition(force, hitPoint, ForceMode.Impulse);
        ballsInMovement = true;
        _shotEvaluated = false;
        State.HasCueInHand = false;
        if (!Offline)
        {
            Hub?.SendShotExecuted(new ShotData
            {
                ShotPower = force,
                HitPosition = hitPoint,
                CueBallPosition = centre,
                TrickShotAdd = trickShotAdd,
                PhotonTimestamp = Gm.realtimeClient?.ServerTimestamp ?? 0,
                ShooterActorId = Gm.realtimeClient?.LocalPlayer?.ActorNumber ?? 0,
            });
        }
        HideAllControllers();
        State.SetPhase(MatchPhase.Playing);
        shouldShot = false;
        dataSent = true;
    }

    private void PlayStrikeSound(Vector3 force)
    {
        if (audioSources.Length > 0 && audioSources[^1] is { } strike)
        {
            strike.Volume = TableRefs.SoundSpeed(force) / 1.8f;
            strike.Play();
        }
        gameControllerScript?.stopSound();
    }

    /// <summary>Puts the cue ball exactly where the guide predicted the first contact, once the sweep says it got there.</summary>
    private void GuideFirstContact()
    {
        var white = WhiteBall!;
        var body = myRigidbody;
        if (body is null) return;
        var travelled = Vector3.Distance(body.position, initShotPos);
        if (travelled <= 0f || shotDirection == Vector3.Zero) return;
        if (!PhysicsHost.Current.SphereCast(initShotPos, radius, shotDirection, travelled, out var hit, layerMask, QueryTriggers.Ignore, body))
            return;
        if (hit.SceneObject == white || !hit.HitSolidCollider) return;
        var p = body.position;
        white.Layer = TableLayers.Balls;
        // The guide corrects the last bit of the first leg. A ball far from the predicted spot has met
        // something else on the way (a cushion it grazed, a ball that moved in): moved there, it would jump.
        var off = new Vector2(circleShotPos.X - p.X, circleShotPos.Y - p.Y).Length();
        if (off > 2f * body.velocity.Length() * World.Clock.FixedDeltaTime + GUIDE_SLACK)
        {
            Log.Info(Prefix + "First-contact guide dropped: the cue ball is " + off.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + " from the predicted contact.");
            return;
        }
        body.position = new Vector3(circleShotPos.X, circleShotPos.Y, p.Z);
    }

    // ---- shot finished -------------------------------------------------------------------------

    /// <summary>Runs once per shot on the shooter when every ball has stopped: rules, groups, the turn result.</summary>
    public void checkShot()
    {
        if (_shotEvaluated) return;
        if (!Offline && !isServer)
        {
            Log.Warning(Prefix + "checkShot called on non-shooter. Ignored.");
            return;
        }
        _shotEvaluated = true;
        HoldTableAsSent();
        CountPottedFromTable();
        if (FoulDetector.Instance is { } detector) detector.EvaluateTurn();
        else Log.Warning(Prefix + "FoulDetector not in scene — no rule checks.");

        var s = State;
        Log.Info(Prefix + "Shot judged: first contact " + (s.FirstBallTouched ? s.FirstBallContactTag : "none")
            + ", foul " + s.WasFoul + " '" + s.FaultMessage + "'.");
        var wasServer = Offline
            ? Gm.offlinePlayerTurn == 1
            : s.CurrentTurnActorId == (Gm.realtimeClient?.CurrentRoom?.MasterClientId ?? -1);
        checkBallsTypes(wasServer);
        if (!Offline) Hub?.SendBallsStruck();

        if (s.WasFoul)
        {
            // A decided match has no next shot: the cue ball stays down, as it is on the other phone.
            var decided = s.LocalPlayerWon || s.LocalPlayerLost;
            if (!decided && (s.CueBallPotted || (s.Mode == GameMode.NineBall && s.FaultMessage.Contains("9-ball and cue", StringComparison.Ordinal))))
                getNewWhiteBallPosition(true);
            if (!Offline && !string.IsNullOrEmpty(s.FaultMessage)) PlaySound(SOUND_FOUL);
        }
        opponentBallsStoped = true;
        if (TurnManager.Instance is not { } turns)
        {
            Log.Error(Prefix + "TurnManager not in scene — no turn result is made.");
            return;
        }
        if (Offline) turns.ProcessOfflineTurnResult();
        else turns.ProcessShotResult();
    }

    /// <summary>
    /// The 8-ball group counts are the balls of each group off the table. Counting pots one by one can
    /// drift (a ball the other phone's replay dropped and the final positions put back), and the watcher
    /// takes its counts from the same table, so both phones agree.
    /// </summary>
    private static void CountPottedFromTable()
    {
        if (State.Mode != GameMode.EightBall || Gm.balls is not { } balls) return;
        int solids = 0, stripes = 0;
        for (var n = 1; n < balls.Length; n++)
        {
            if (balls[n]?.GetComponent<LockZPosition>() is not { ballActive: false }) continue;
            if (BallNumbering.IsSolid(n)) solids++;
            else if (BallNumbering.IsStripe(n)) stripes++;
        }
        State.SolidsPotted = solids;
        State.StripedPotted = stripes;
    }

    /// <summary>
    /// A ball counts as stopped a hair above zero; the watcher snaps to the positions just sent with no
    /// speed at all, so the shooter's table stops dead on them too instead of creeping on alone.
    /// </summary>
    private static void HoldTableAsSent()
    {
        foreach (var b in Gm.balls ?? [])
        {
            if (b?.GetComponent<RigidbodyComponent>() is not { isKinematic: false } body) continue;
            if (b.GetComponent<LockZPosition>() is { ballActive: false }) continue;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.Sleep();
        }
    }

    public void checkBallsTypes(bool wasServer) => EightBallRules.CheckBallsTypes(wasServer);

    // ---- controls ------------------------------------------------------------------------------

    public void ShowAllControllers()
    {
        cue?.SetActive(true);
        targetLine?.SetActive(true);
        DrawGuide();
    }

    public void HideAllControllers()
    {
        cue?.SetActive(false);
        targetLine?.SetActive(false);
    }

    /// <summary>"MakeVisible" slides the slider in, "ShotPowerAnimation" out; any other name plays on its animator.</summary>
    public void PlayShotPowerAnim(string animName)
    {
        var slider = ShotPowerIndicator;
        switch (animName)
        {
            case "MakeVisible":
                slider?.Show();
                break;
            case "ShotPowerAnimation":
                slider?.Hide();
                break;
            default:
                (ShotPowerInd ?? slider?.SceneObject)?.GetComponent<Animator>()?.Play(animName);
                break;
        }
    }

    public void RegisterBallCollision(string ballTag)
    {
        if (!collides.Contains(ballTag)) collides.Add(ballTag);
    }

    public void UnregisterBallCollision(string ballTag) => collides.Remove(ballTag);

    private void ShowControllersAfter(float seconds)
    {
        StopRoutine(_showControls);
        _showControls = StartRoutine(ShowControllersLater(seconds));
    }

    private IEnumerator ShowControllersLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _showControls = null;
        // A shot struck before the delay ran out keeps the cue and guide hidden until it has rolled out.
        if (ballsInMovement || dataSent) yield break;
        ShowAllControllers();
    }

    private void CancelShowControllers()
    {
        StopRoutine(_showControls);
        _showControls = null;
    }

    internal void PlaySound(int index)
    {
        if (index >= 0 && index < audioSources.Length) audioSources[index]?.Play();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !Offline) Hub?.SendCuePowerPosition(Vector3.Zero);
    }
}
