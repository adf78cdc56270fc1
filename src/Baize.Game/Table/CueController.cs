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
using Baize.Net.Match;

namespace Baize.Game.Table;

/// <summary>
/// The table's shot controller. On the shooter it turns finger drags into cue rotation, draws the aiming
/// guide, strikes the cue ball when the power slider is released, sends the shot, guides the cue ball onto
/// its predicted first contact and, once the balls have stopped, hands the shot to the rules and the turn
/// manager. On the watcher it follows the opponent's cue and replays the opponent's shot from the shot alone.
/// </summary>
public sealed partial class CueController : Component, IShotController
{
    public const float WhiteBallWaitSeconds = 5f;
    public const float ShotQueueSeconds = 5f;
    public const float GuideLength = 10f;
    public const float GuideZ = -3f;
    /// <summary>A stream frame moves a watcher's ball only when it is further than this from it.</summary>
    public const float StreamSnapDistance = 0.15f;
    /// <summary>How far the first-contact guide may move the cue ball beyond the two steps' travel since the contact.</summary>
    public const float GuideSlack = 0.05f;
    public const float ControlsAfterTurnSeconds = 2f;
    public const float ControlsAfterFinalSeconds = 1.5f;
    public const float PocketCallPollSeconds = 0.2f;
    public const int SoundTurn = 0;
    public const int SoundMatchStart = 1;
    public const int SoundFoul = 2;
    public const int SoundMatchEnd = 3;

    private const string Prefix = "[CueController] ";

    // Scene parts (set where the scene is built, else found by name at start).
    public SceneObject? Cue { get; set; }
    public SceneObject? PosDetector;
    public SceneObject? ShotPowerInd;
    public PowerSlider? ShotPowerIndicator;
    public SceneObject? TargetLine;
    public GuideLine? LineRenderer;
    public GuideLine? LineRenderer2;
    public GuideLine? LineRenderer3;
    public SceneObject? Circle;
    /// <summary>The ghost ring's outline (a child of <see cref="Circle"/>).</summary>
    public SceneObject? CircleOutline;
    public SceneObject? WrongBall;
    public int LayerMask = TableLayers.AimMask;
    public float MaxSecondaryLength = 1.1f;
    public SpinController? CueSpinObject;
    public SceneObject? MatchHudObject;
    public MatchHud? MatchHud;
    public SceneObject? WhiteBallLimits { get; set; }
    public SceneObject? BallHand;
    public SceneObject? YouWonMessage;
    public SceneObject? PottedBallsRail;
    public List<SceneObject> CallPocketsButtons = new();
    public List<SceneObject?> CalledPockets = new();
    public Text? PrizeText;
    public SceneObject? AudioController;
    public AudioSource[] AudioSources = [];
    public string?[] CueTextures = [];
    /// <summary>Picture of the cue now shown.</summary>
    public string? CueTexture;
    public SceneObject? ChatButton;
    public RigidbodyComponent? MyRigidbody;
    public float Radius;

    // The shot's state; its transitions are the cycle's methods.
    private readonly ShotCycle _cycle = new();

    public ShotPhase Phase => _cycle.Phase;
    public bool IsShooter => _cycle.IsShooter;
    public bool JudgesShot => IsShooter || (Gm.JudgesReplays && IsReplaying);
    public bool IsRolling => _cycle.IsRolling;
    public bool StruckUnsettled => _cycle.StruckUnsettled;
    public bool StreamAllowed => _cycle.StreamAllowed;
    public bool IsReplaying => _cycle.IsReplaying;
    public bool SpinSelectorOpen => _cycle.SpinSelectorOpen;
    public Vector3 SpinOffset => _cycle.SpinOffset;
    /// <summary>The slider asked for a strike that has not gone in yet.</summary>
    public bool StrikeRequested => _cycle.StrikeRequested;
    public int StrikeSteps => _cycle.StrikeSteps;

    // Aim and ball-in-hand state.
    public bool MovingWhiteBall { get; private set; }
    public bool CanShowControllers = true;
    public bool OpponentBallsStopped;
    public bool DisplayTouched;
    public bool IsFirstTouch;
    public Vector3 TouchMousePos;
    public SceneHit HitInfo;
    public Vector3 EndPosition;
    public bool BallCollideFirst;
    public Vector3 InitShotPos;
    public Vector3 CircleShotPos;
    public Vector3 ShotDirection;
    public List<string> Collides = new();
    /// <summary>The cue ball's last free spot while dragged in hand.</summary>
    public Vector3 LastCorrectPosition;

    // Watcher state.
    public List<Vector3[]> MultiplayerDataArray = new();
    public int CounterFixPositionMulti;
    public bool StartMovement;
    public bool FirstShotDone;
    public Vector3 MultiFirstShotPower;
    public Vector3 MultiFirstShotDirection;
    private AimStream? _aim;

    private Routine? _showControls;
    private Routine? _setUp;
    private Routine? _pocketCall;
    private Routine? _queuedShot;
    private bool _subscribed;

    private static GameManager Gm => GameManager.Instance;
    private static MatchState State => MatchState.Current;
    private static bool Offline => GameManager.Instance.OfflineMode;
    private static MatchEventHub? Hub => MatchEventHub.Instance is { IsDestroyed: false } h ? h : null;
    private SceneObject? WhiteBall => Gm.WhiteBall;
    private AimStream Aim => _aim is { IsDestroyed: false } a ? a : _aim = AimStream.Ensure();

    /// <summary>A shot that arrived before the cue ball existed is waiting to be applied.</summary>
    public bool HasQueuedShot => _queuedShot?.IsRunning == true;

    /// <summary>The shooter set-up of the current turn has finished (aiming is open).</summary>
    public bool ShooterReady { get; private set; }

    // ---- creation and start ------------------------------------------------------------------

    protected override void Awake()
    {
        Gm.CueController = this;
        _aim = AimStream.Ensure();
        MatchEventHub.OnShotReceived += HandleShotReceived;
        MatchEventHub.OnPhysicsStreamReceived += HandlePhysicsStream;
        MatchEventHub.OnFinalPositionsReceived += HandleFinalPositions;
        MatchEventHub.OnCuePowerPositionReceived += HandleCuePowerPosition;
        MatchEventHub.OnClientBallsStoppedConfirmed += HandleBallsStoppedConfirm;
        MatchEventHub.OnWhiteBallDragStartPreStrike += HandleWhiteBallDragStartPre;
        MatchEventHub.OnWhiteBallDragging += HandleWhiteBallDragging;
        MatchEventHub.OnWhiteBallDragEnd += HandleWhiteBallDragEnd;
        MatchEventHub.OnWhiteBallDragStartPostStrike += HandleWhiteBallDragStartPost;
        MatchEventHub.OnBallsStruck += HandleBallsStruck;
        MatchEventHub.OnMatchLoseReceived += HandleOpponentLeft;
        MatchEventHub.OnPocketCalled += HandlePocketCalled;
        MatchEventHub.OnSnapshotReceived += HandleSnapshotReceived;
        TurnManager.OnTurnStarted.Add(HandleTurnStarted);
        TurnManager.OnMatchOver.Add(HandleMatchOver);
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        MatchEventHub.OnShotReceived -= HandleShotReceived;
        MatchEventHub.OnPhysicsStreamReceived -= HandlePhysicsStream;
        MatchEventHub.OnFinalPositionsReceived -= HandleFinalPositions;
        MatchEventHub.OnCuePowerPositionReceived -= HandleCuePowerPosition;
        MatchEventHub.OnClientBallsStoppedConfirmed -= HandleBallsStoppedConfirm;
        MatchEventHub.OnWhiteBallDragStartPreStrike -= HandleWhiteBallDragStartPre;
        MatchEventHub.OnWhiteBallDragging -= HandleWhiteBallDragging;
        MatchEventHub.OnWhiteBallDragEnd -= HandleWhiteBallDragEnd;
        MatchEventHub.OnWhiteBallDragStartPostStrike -= HandleWhiteBallDragStartPost;
        MatchEventHub.OnBallsStruck -= HandleBallsStruck;
        MatchEventHub.OnMatchLoseReceived -= HandleOpponentLeft;
        MatchEventHub.OnPocketCalled -= HandlePocketCalled;
        MatchEventHub.OnSnapshotReceived -= HandleSnapshotReceived;
        TurnManager.OnTurnStarted.Remove(HandleTurnStarted);
        TurnManager.OnMatchOver.Remove(HandleMatchOver);
        if (Gm.CueController == this) Gm.CueController = null;
    }

    protected override void Start()
    {
        var gm = Gm;
        gm.CueController = this;
        if (AudioController is not null)
            AudioSources = AudioController.GetComponents<AudioSource>()
                .Concat(AudioController.Children.SelectMany(c => c.GetComponents<AudioSource>())).ToArray();
        gm.AudioSources = AudioSources.Cast<object?>().ToArray();
        if (BallHand is not null) gm.BallHand = BallHand;
        State.LocalPlayerWon = false;
        State.LocalPlayerLost = false;
        if (gm.OfflineMode) ChatButton?.SetActive(false);
        // The stake itself is charged by the server before the break (MatchStakeService).
        if (PrizeText is not null) PrizeText.Content = PrizeLabel.Format(gm.PayoutCoins, gm.OfflineMode);

        PottedBallsRail ??= SceneObject.Find(TableRefs.PottedBallsRailObject);
        ShotPowerIndicator ??= ShotPowerInd?.GetComponent<PowerSlider>() ?? SceneObject.FindObjectOfType<PowerSlider>();
        MatchHud ??= MatchHudObject?.GetComponent<MatchHud>() ?? MatchHud.Instance;
        if (MatchHud is not null) gm.MatchHud = MatchHud;
        CueSpinObject ??= SceneObject.FindObjectOfType<SpinController>();
        TargetLine ??= SceneObject.Find("TargetLine");
        LineRenderer ??= SceneObject.Find("Line")?.GetComponent<GuideLine>();
        LineRenderer2 ??= SceneObject.Find("Line2")?.GetComponent<GuideLine>();
        LineRenderer3 ??= SceneObject.Find("Line3")?.GetComponent<GuideLine>();
        Circle ??= SceneObject.Find("Circle");

        ApplyTableRules(gm);
        if (!gm.ShowTargetLines)
        {
            if (LineRenderer2 is not null) LineRenderer2.Enabled = false;
            if (LineRenderer3 is not null) LineRenderer3.Enabled = false;
        }
        StartRoutine(WaitForWhiteBall());
    }

    /// <summary>The table number decides the guide lines and pocket calls, over whatever the table choice set.</summary>
    public static void ApplyTableRules(GameManager gm)
    {
        gm.ShowTargetLines = gm.TableNumber < 7;
        gm.CallPocketBlack = gm.TableNumber > 0;
        gm.CallPocketAll = gm.TableNumber > 3;
    }

    private IEnumerator WaitForWhiteBall()
    {
        var deadline = World.Clock.Time + WhiteBallWaitSeconds;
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
        ChangeCueImage(gm.RoomOwner ? gm.CueIndex : gm.OpponentCueIndex);
        FollowWhiteBall();
        _cycle.TakeRole(gm.RoomOwner);
        // The break is taken with the cue ball in hand: the joiner follows the owner's placement.
        _othersCueInHand = !gm.RoomOwner;
        // Charge first, play after: the break waits until both stakes are in.
        if (gm.RoomOwner && Wallet.MatchStakeService.BreakHeld) yield return WaitInstruction.While(() => Wallet.MatchStakeService.BreakHeld);
        if (gm.RoomOwner)
        {
            // The break is taken with the cue ball in hand.
            BallHand?.SetActive(true);
            State.HasCueInHand = true;
            OpponentBallsStopped = true;
            PlaySound(SoundTurn);
            ShooterReady = true;
        }
        PlaySound(SoundMatchStart);
    }

    /// <summary>Reads the cue ball's body and radius.</summary>
    public void InitWhiteBallRefs()
    {
        var white = WhiteBall;
        if (white is null) return;
        MyRigidbody = white.GetComponent<RigidbodyComponent>();
        var sphere = white.GetComponents<SphereColliderComponent>().FirstOrDefault(s => !s.IsTrigger);
        Radius = sphere is null ? 0f : sphere.Radius * white.Transform.LocalScale.X;
    }

    public void ChangeCueImage(int index)
    {
        if (index >= 0 && index < CueTextures.Length) CueTexture = CueTextures[index];
    }

    // ---- each frame ----------------------------------------------------------------------------

    protected override void Update()
    {
        var white = WhiteBall;
        if (white is null || MyRigidbody is null) return;
        if (!IsRolling && !MovingWhiteBall) FollowWhiteBall();
        if (IsShooter)
        {
            if (!SpinSelectorOpen && !IsRolling && !MovingWhiteBall) UpdateAim();
            else ForgetMouseAim();
        }
        else if (!IsRolling)
        {
            if (Cue is not null)
            {
                Cue.Transform.Rotation = Aim.Follow(Cue.Transform.Rotation, World.Clock.DeltaTime);
            }
            DrawGuide();
        }
        var input = World.Input;
        if (input.PointerPressedThisFrame)
        {
            _cycle.ForgetStrikeSteps();
            DisplayTouched = true;
            IsFirstTouch = true;
            TouchMousePos = Vector3.Zero;
        }
        else if (input.PointerReleasedThisFrame)
        {
            DisplayTouched = false;
            _cycle.AllowStreaming();
        }
    }

    private void FollowWhiteBall()
    {
        if (Cue is null || WhiteBall is not { } white) return;
        var p = white.Transform.Position;
        var c = Cue.Transform.Position;
        Cue.Transform.Position = new Vector3(p.X, p.Y, c.Z);
    }

    private bool SliderHeld => ShotPowerIndicator is { MouseDown: true };

    private void UpdateAim()
    {
        AimByMouseAndKeys();
        var input = World.Input;
        var fingerDown = input.PointerHeld || input.PointerPressedThisFrame;
        var delta = 0f;
        if (SliderHeld || !fingerDown)
        {
            delta = 0f;
        }
        else if (IsFirstTouch)
        {
            IsFirstTouch = false;
            var p0 = WorldHitBox.PointerInWorld(World, 0f);
            TouchMousePos = new Vector3(p0.X, p0.Y, 0f);
        }
        else
        {
            delta = RotationDelta(input, WorldHitBox.PointerInWorld(World, 0f));
        }

        if (fingerDown && Cue is not null && !SliderHeld)
        {
            var before = Cue.Transform.Rotation;
            var z = ZAngle(before);
            var after = FromZAngle(z + delta);
            Cue.Transform.Rotation = after;
            var old = new Vector3(0f, 0f, z);
            var now = new Vector3(0f, 0f, ZAngle(after));
            if (Vector3.DistanceSquared(old, now) >= 1e-10f && !Offline) Aim.OfferAim(after);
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
        var moved = MathF.Sqrt((p.X - TouchMousePos.X) * (p.X - TouchMousePos.X) + (p.Y - TouchMousePos.Y) * (p.Y - TouchMousePos.Y));
        var factor = Math.Clamp(25f * moved, 2.5f, 10f);
        TouchMousePos = new Vector3(p.X, p.Y, 0f);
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
        if (PosDetector is null || WhiteBall is null) return Vector3.Zero;
        var u = WhiteBall.Transform.Position - PosDetector.Transform.Position;
        if (u.Length() < 0.00001f) return Vector3.Zero;
        u = Vector3.Normalize(u);
        var flat = new Vector3(u.X, u.Y, 0f);
        return flat.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(flat);
    }

    // ---- the guide -----------------------------------------------------------------------------

    /// <summary>Aim line, ghost ring, the object ball's path and the cue ball's deflection, from the cue as it points now.</summary>
    public void DrawGuide()
    {
        if (WhiteBall is null || IsRolling) return;
        var o = WhiteBall.Transform.Position;
        var u = AimDirection();
        LineRenderer?.SetPosition(0, new Vector3(o.X, o.Y, GuideZ));
        var host = PhysicsHost.Current;
        var hit = u != Vector3.Zero && host.SphereCast(o, Radius, u, GuideLength, out HitInfo, LayerMask, QueryTriggers.Ignore, MyRigidbody);
        EndPosition = hit
            ? new Vector3(o.X + u.X * HitInfo.Distance, o.Y + u.Y * HitInfo.Distance, GuideZ)
            : new Vector3(o.X + u.X * GuideLength, o.Y + u.Y * GuideLength, GuideZ);
        if (Circle is not null) Circle.Transform.Position = EndPosition;
        LineRenderer?.SetPosition(1, EndPosition);

        if (hit && HitInfo.SceneObject is { } target && BallTags.TryGetNumber(target.Tag) is { } n && n > 0)
        {
            if (IsWrongBallForAimer(n)) ShowWrongBall();
            else DrawPathLines(target.Transform.Position, o);
            return;
        }
        WrongBall?.SetActive(false);
        CircleOutline?.SetActive(true);
        BallCollideFirst = false;
        ShowPathLines(false);
    }

    /// <summary>The legal-target judgement from the aiming player's side (the shooter, or the opponent on the watcher and the referee).</summary>
    public bool IsWrongBallForAimer(int n)
    {
        var s = State;
        if (s.Mode == GameMode.NineBall && s.ActiveBalls.Count == 0 && s.LowestActiveBall <= 1)
            NineBallRules.InitializeActiveBalls();
        var gm = Gm;
        bool ownsSolids = gm.OfflineMode
            ? (gm.OfflinePlayerTurn == 1 ? gm.OfflinePlayer1OwnSolid : !gm.OfflinePlayer1OwnSolid)
            // The relay's referee sits in no seat: it takes the shooter's group for each replay (TakeShootersGroup).
            : (IsShooter || gm.JudgesReplays ? s.LocalPlayerOwnsSolids : !s.LocalPlayerOwnsSolids);
        return FoulDetector.IsWrongBallForAimingGuide(n, ownsSolids);
    }

    private void ShowWrongBall()
    {
        if (CanShowControllers)
        {
            WrongBall?.SetActive(true);
            CircleOutline?.SetActive(false);
        }
        else
        {
            WrongBall?.SetActive(false);
            CircleOutline?.SetActive(true);
        }
        BallCollideFirst = false;
        ShowPathLines(false);
    }

    private void DrawPathLines(Vector3 t, Vector3 o)
    {
        WrongBall?.SetActive(false);
        CircleOutline?.SetActive(true);
        var e = EndPosition;
        var l = MathF.Min(Gm.CueAim * 0.25f + 3f, MaxSecondaryLength);
        var v = new Vector3((t.X - e.X) * l, (t.Y - e.Y) * l, 0f);
        LineRenderer3?.SetPosition(0, new Vector3(t.X, t.Y, GuideZ));
        LineRenderer3?.SetPosition(1, new Vector3(t.X + v.X, t.Y + v.Y, GuideZ));
        var w = new Vector3(v.Y, -v.X, 0f); // v turned by −90° about z
        var aim = MathF.Atan2(e.Y - o.Y, e.X - o.X) * 180f / MathF.PI;
        var back = MathF.Atan2(-w.Y, -w.X) * 180f / MathF.PI;
        var diff = MathF.Abs(aim - back);
        if (diff < 90f || diff > 270f) w = new Vector3(-v.Y, v.X, 0f);
        LineRenderer2?.SetPosition(0, new Vector3(e.X, e.Y, GuideZ));
        LineRenderer2?.SetPosition(1, new Vector3(e.X + w.X, e.Y + w.Y, GuideZ));
        BallCollideFirst = true;
        ShowPathLines(Gm.ShowTargetLines);
    }

    private void ShowPathLines(bool show)
    {
        LineRenderer2?.SceneObject.SetActive(show);
        LineRenderer3?.SceneObject.SetActive(show);
    }

    // ---- each physics step -----------------------------------------------------------------------

    /// <summary>Below this depth a ball is in the tray under the table.</summary>
    public const float TrayDepthZ = 1f;

    /// <summary>
    /// Potted balls all drop to the same tray spot; overlapping exactly, two of them would jam every
    /// physics step of the table. Balls in the tray take no part in contacts; back on the table they do.
    /// A ball off the table keeps its contacts off once they are off (the strike takes them off every
    /// such ball, see <see cref="StrikeCueBall"/>), even while it still falls through its pocket.
    /// </summary>
    private static void KeepTrayOutOfContacts()
    {
        foreach (var b in Gm.Balls ?? [])
        {
            if (b?.GetComponent<RigidbodyComponent>() is not { } body) continue;
            var offTable = b.GetComponent<BallWatcher>() is { BallActive: false };
            if (offTable && body.Position.Z > TrayDepthZ && body.Body.DetectCollisions) body.Body.DetectCollisions = false;
            else if (!offTable && !body.Body.DetectCollisions) body.Body.DetectCollisions = true;
        }
    }

    protected override void FixedUpdate()
    {
        RestSnappedBalls();
        KeepTrayOutOfContacts();
        if (IsShooter && StrikeRequested && StrikeSteps >= 1 && State.Phase is MatchPhase.Playing or MatchPhase.BallInHand)
            Strike();
        else if (StrikeRequested && StrikeSteps < 1)
            _cycle.DropStrikeRequest();
        if (_pendingReplay is { } received)
        {
            _pendingReplay = null;
            ReplayStrike(received);
        }
        // Only the shot being rolled is guided: a stale start and ring from an earlier shot must never move the ball.
        if (IsRolling && _shotGuided && WhiteBall is { Layer: TableLayers.GuidedCueBall }) GuideFirstContact();
        if (StartMovement) ReplayStep();
    }

    private void Strike()
    {
        var white = WhiteBall;
        var body = MyRigidbody;
        if (white is null || body is null) return;
        OpponentBallsStopped = false;
        var centre = body.Position;
        var d = PosDetector is null ? Vector3.Zero : centre - PosDetector.Transform.Position;
        d = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        // The selector's offset is drawn with the cue pointing along +x; it turns with the cue.
        var hitPoint = centre + SpinController.TurnWithCue(SpinOffset, d);
        var k = StrikeSteps * PoolTable.StrikeStrengthPerStep(Gm.CuePower);
        var force = new Vector3(d.X * k, d.Y * k, 0f);
        PlayStrikeSound(force);
        StrikeCueBall(body, centre, force, hitPoint);
        _cycle.Strike();
        (MatchHud ?? Gm.MatchHud as MatchHud)?.NoteShotStruck();
        TurnManager.Instance?.NoteShotStruck();
        State.HasCueInHand = false;
        if (!Offline)
        {
            Hub?.SendShotExecuted(new ShotData
            {
                ShotPower = force,
                HitPosition = hitPoint,
                CueBallPosition = centre,
                TrickShotAdd = SpinOffset,
                ServerTimestamp = Gm.RealtimeClient?.ServerTimestamp ?? 0,
                ShooterActorId = Gm.RealtimeClient?.LocalPlayer?.ActorNumber ?? 0,
            });
        }
        HideAllControllers();
        State.SetPhase(MatchPhase.Playing);
    }

    private bool _shotGuided;

    /// <summary>
    /// The strike as both machines run it, from the table and the shot alone, on a physics step: every ball
    /// in play is held still and asleep (whatever rest timers or leftover spin each machine had), the cue
    /// ball stands on the shot's spot, and the first-contact guide is planned from the impulse's direction
    /// rather than from the shooter's drawn guide, so the watcher plans the same one.
    /// </summary>
    private void StrikeCueBall(RigidbodyComponent body, Vector3 centre, Vector3 force, Vector3 hitPoint)
    {
        foreach (var b in Gm.Balls ?? [])
        {
            if (b?.GetComponent<RigidbodyComponent>() is not { } rb) continue;
            rb.MaxAngularVelocity = BallRack.MaxAngularVelocity;
            if (b.GetComponent<BallWatcher>() is { BallActive: false })
            {
                // A ball potted on an earlier shot may still be falling through its pocket here and long in
                // the tray on another table: each contact it made would split the step of every moving ball
                // and change their bits. It is out of the game, so it takes no part in this shot.
                rb.Body.DetectCollisions = false;
                continue;
            }
            if (rb.IsKinematic) continue;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.WakeUp();
            rb.Sleep();
        }
        if (body.Position != centre) body.Position = centre;
        var white = WhiteBall!;
        var direction = new Vector3(force.X, force.Y, 0f);
        direction = direction.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(direction);
        _shotGuided = PlanFirstContact(centre, direction, out var contact);
        white.Layer = _shotGuided ? TableLayers.GuidedCueBall : TableLayers.Balls;
        if (_shotGuided)
        {
            InitShotPos = centre;
            CircleShotPos = contact;
            ShotDirection = direction;
        }
        body.AddForceAtPosition(force, hitPoint, ForceMode.Impulse);
    }

    /// <summary>Where the cue ball's sweep along the strike first meets a ball the aimer may hit; false when it meets none.</summary>
    private bool PlanFirstContact(Vector3 centre, Vector3 direction, out Vector3 contact)
    {
        contact = default;
        if (direction == Vector3.Zero) return false;
        if (!PhysicsHost.Current.SphereCast(centre, Radius, direction, GuideLength, out var hit, LayerMask, QueryTriggers.Ignore, MyRigidbody))
            return false;
        if (hit.SceneObject is not { } target || BallTags.TryGetNumber(target.Tag) is not { } n || n <= 0) return false;
        if (IsWrongBallForAimer(n)) return false;
        contact = new Vector3(centre.X + direction.X * hit.Distance, centre.Y + direction.Y * hit.Distance, GuideZ);
        return true;
    }

    private void PlayStrikeSound(Vector3 force)
    {
        if (AudioSources.Length > 0 && AudioSources[^1] is { } strike)
        {
            strike.Volume = TableRefs.SoundSpeed(force) / 1.8f;
            strike.Play();
        }
        MatchHud?.StopSound();
    }

    /// <summary>Puts the cue ball exactly where the guide predicted the first contact, once the sweep says it got there.</summary>
    private void GuideFirstContact()
    {
        var white = WhiteBall!;
        var body = MyRigidbody;
        if (body is null) return;
        var travelled = Vector3.Distance(body.Position, InitShotPos);
        if (travelled <= 0f || ShotDirection == Vector3.Zero) return;
        if (!PhysicsHost.Current.SphereCast(InitShotPos, Radius, ShotDirection, travelled, out var hit, LayerMask, QueryTriggers.Ignore, body))
            return;
        if (hit.SceneObject == white || !hit.HitSolidCollider) return;
        var p = body.Position;
        white.Layer = TableLayers.Balls;
        // The guide corrects the last bit of the first leg. A ball far from the predicted spot has met
        // something else on the way (a cushion it grazed, a ball that moved in): moved there, it would jump.
        var off = new Vector2(CircleShotPos.X - p.X, CircleShotPos.Y - p.Y).Length();
        if (off > 2f * body.Velocity.Length() * World.Clock.FixedDeltaTime + GuideSlack)
        {
            Log.Info(Prefix + "First-contact guide dropped: the cue ball is " + off.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + " from the predicted contact.");
            return;
        }
        body.Position = new Vector3(CircleShotPos.X, CircleShotPos.Y, p.Z);
    }

    // ---- shot finished -------------------------------------------------------------------------

    /// <summary>Runs once per shot on the shooter when every ball has stopped: rules, groups, the turn result.</summary>
    public void CheckShot()
    {
        if (_cycle.IsJudged) return;
        if (!Offline && !IsShooter)
        {
            Log.Warning(Prefix + "checkShot called on non-shooter. Ignored.");
            return;
        }
        _cycle.Judge();
        // Not ready again until the result's set-up: whose turn comes next is the result's to say.
        ShooterReady = false;
        HoldTableAsSent();
        CountPottedFromTable();
        if (FoulDetector.Instance is { } detector) detector.EvaluateTurn();
        else Log.Warning(Prefix + "FoulDetector not in scene — no rule checks.");

        var s = State;
        Log.Info(Prefix + "Shot judged: first contact " + (s.FirstBallTouched ? s.FirstBallContactTag : "none")
            + ", foul " + s.WasFoul + " '" + s.FaultMessage + "'.");
        var wasServer = Offline
            ? Gm.OfflinePlayerTurn == 1
            : s.CurrentTurnActorId == (Gm.RealtimeClient?.CurrentRoom?.MasterClientId ?? -1);
        CheckBallsTypes(wasServer);
        if (!Offline) Hub?.SendBallsStruck();

        if (s.WasFoul)
        {
            // A decided match has no next shot: the cue ball stays down, as it is on the other player's machine.
            var decided = s.LocalPlayerWon || s.LocalPlayerLost;
            if (!decided && (s.CueBallPotted || (s.Mode == GameMode.NineBall && s.FaultMessage.Contains("9-ball and cue", StringComparison.Ordinal))))
                GetNewWhiteBallPosition(true);
            if (!Offline && !string.IsNullOrEmpty(s.FaultMessage)) PlaySound(SoundFoul);
        }
        OpponentBallsStopped = true;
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
    /// drift (a ball the other machine's replay dropped and the final positions put back), and the watcher
    /// takes its counts from the same table, so both machines agree.
    /// </summary>
    private static void CountPottedFromTable()
    {
        if (State.Mode != GameMode.EightBall || Gm.Balls is not { } balls) return;
        int solids = 0, stripes = 0;
        for (var n = 1; n < balls.Length; n++)
        {
            if (balls[n]?.GetComponent<BallWatcher>() is not { BallActive: false }) continue;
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
        foreach (var b in Gm.Balls ?? [])
        {
            if (b?.GetComponent<RigidbodyComponent>() is not { IsKinematic: false } body) continue;
            if (b.GetComponent<BallWatcher>() is { BallActive: false }) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Sleep();
        }
    }

    public void CheckBallsTypes(bool wasServer) => EightBallRules.CheckBallsTypes(wasServer);

    // ---- transitions the table's other components ask for -----------------------------------------

    public void RequestStrike(int steps) => _cycle.RequestStrike(steps);

    public bool OpenSpinSelector() => _cycle.OpenSpinSelector();

    public void CloseSpinSelector() => _cycle.CloseSpinSelector();

    public void SetSpin(Vector3 offset) => _cycle.SetSpin(offset);

    public void ExpireClock()
    {
        _cycle.ExpireClock();
        WhiteBallLimits?.SetActive(false);
    }

    public void Settle() => _cycle.Settle();

    public void EndReplay() => _cycle.EndReplay();

    /// <summary>The finger was lifted: a shot struck from now on streams its balls.</summary>
    public void AllowStreaming() => _cycle.AllowStreaming();

    // ---- controls ------------------------------------------------------------------------------

    public void ShowAllControllers()
    {
        Cue?.SetActive(true);
        TargetLine?.SetActive(true);
        DrawGuide();
    }

    public void HideAllControllers()
    {
        Cue?.SetActive(false);
        TargetLine?.SetActive(false);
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
        if (!Collides.Contains(ballTag)) Collides.Add(ballTag);
    }

    public void UnregisterBallCollision(string ballTag) => Collides.Remove(ballTag);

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
        if (IsRolling || StruckUnsettled) yield break;
        ShowAllControllers();
    }

    private void CancelShowControllers()
    {
        StopRoutine(_showControls);
        _showControls = null;
    }

    internal void PlaySound(int index)
    {
        if (index >= 0 && index < AudioSources.Length) AudioSources[index]?.Play();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && !Offline) Hub?.SendCuePowerPosition(Vector3.Zero);
    }
}
