using System.Collections;
using System.Globalization;
using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Physics;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>
/// A ball's own view of the table: it notices when the ball comes to rest, drops into a pocket or
/// touches a ball or a cushion, plays the ball's sounds, reports pots and contacts to the rules, and
/// takes a potted ball off the table and later into the return tray.
/// </summary>
public sealed class LockZPosition : Component
{
    /// <summary>How long a ball must stay under both rest thresholds before it is put to sleep.</summary>
    public const float REST_DEBOUNCE = 0.12f;

    /// <summary>Depth speed of a ball sinking into a pocket.</summary>
    public const float SINK_SPEED = 5f;

    /// <summary>After a drop: hidden after this long.</summary>
    public const float HIDE_AFTER_SECONDS = 1f;

    /// <summary>After a drop: moved to the tray after this long.</summary>
    public const float TRAY_AFTER_SECONDS = 3.5f;

    /// <summary>Potted balls enter the tray at least this far apart.</summary>
    public const float TRAY_SPACING_SECONDS = 2f;

    /// <summary>After the tray move, the roll sound may stop once the ball rests.</summary>
    public const float BALL_MOVED_AFTER_SECONDS = 1f;

    /// <summary>The return tray's entry spot: outside the playing area and below the table surface.</summary>
    public static readonly Vector3 TrayEntry = new(5.61f, 1.317f, 5.45f);

    public const int SOUND_BALL = 0;
    public const int SOUND_POCKET = 1;
    public const int SOUND_CUSHION = 2;
    public const int SOUND_TRAY = 3;

    /// <summary>The cue ball's layer normally, and while it is dragged in hand.</summary>
    public const int CUE_BALL_LAYER = TableLayers.Balls;
    public const int IN_HAND_LAYER = TableLayers.InHand;

    private Routine? _pendingWhiteDeactivation;
    private Routine? _offTable;

    public RigidbodyComponent? rigid;
    public bool poted;
    public float minVelocity = 0.0001f;
    public float minAngularVelocity = 0.05f;
    public bool ballActive = true;

    /// <summary>Given to the ball's collider when it is potted.</summary>
    public PhysicsMaterial? material;

    public IPotedBallsRail? potedBallsGUI;
    public bool ballMoved;
    public bool audioDisabled;
    public IBallSound?[] audioSources = new IBallSound?[4];
    public bool ballInactivePlayedAudio;
    public bool ballInMovement;
    public bool firstBallPot;

    /// <summary>On the cue ball: the number of the first object ball it touched on the shot.</summary>
    public int ballNumber;

    private float _restTimer;

    private bool IsCueBall => Tag == BallTags.WHITE_BALL;

    protected override void Start()
    {
        var sounds = SceneObject.GetComponents<IBallSound>().ToArray();
        if (sounds.Length > 0) audioSources = sounds;
        rigid = GetComponent<RigidbodyComponent>();
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.sortingLayerName = "tableLayer";
        potedBallsGUI ??= TableRefs.FindRail();
    }

    protected override void Update()
    {
        if (rigid is null) return;
        var v = rigid.velocity;
        var w = rigid.angularVelocity;
        var resting = v.LengthSquared() < minVelocity && w.Length() < minAngularVelocity;

        if (ballActive && !rigid.isKinematic && resting)
        {
            _restTimer += World.Clock.DeltaTime;
            // A hair of slack so a debounce that adds up to 0.12 s in frame steps counts as reached.
            if (_restTimer + 1e-5f >= REST_DEBOUNCE)
            {
                rigid.velocity = Vector3.Zero;
                rigid.angularVelocity = Vector3.Zero;
                if (!rigid.IsSleeping()) rigid.Sleep();
                ballInMovement = false;
            }
        }
        else
        {
            _restTimer = 0f;
        }

        if (!rigid.IsSleeping() && (rigid.velocity != Vector3.Zero || rigid.angularVelocity != Vector3.Zero))
            ballInMovement = true;

        if (ballMoved && !audioDisabled && resting)
        {
            Log.Info("AUDIO STOP");
            Sound(SOUND_TRAY)?.Stop();
            audioDisabled = true;
        }
    }

    protected override void OnTriggerEnter(ContactInfo contact)
    {
        var other = contact.OtherTag;
        Log.Info("TRIGGER: " + other);
        if (IsCueBall && other.Contains(BallTags.BALL_PREFIX, StringComparison.Ordinal))
            TableRefs.FindShotController()?.RegisterBallCollision(other);

        if (poted || !BallTags.IsPocket(other)) return;
        // A cue ball already on its way down does not drop a second time.
        if (IsCueBall && !ballActive) return;

        Play(SOUND_POCKET);
        Log.Info("POT");
        FoulDetector.JudgePot(Tag, other, IsShooter(), firstTimeDown: !firstBallPot);

        if (IsCueBall)
        {
            TakeCueBallOff();
            return;
        }
        if (MatchState.Current.Mode == GameMode.EightBall && BallTags.TryGetNumber(Tag) is { } n && !BallNumbering.IsBlack(n))
            firstBallPot = true;
        poted = true;
        TakeObjectBallOff();
    }

    protected override void OnTriggerExit(ContactInfo contact)
    {
        if (IsCueBall && contact.OtherTag.Contains(BallTags.BALL_PREFIX, StringComparison.Ordinal))
            TableRefs.FindShotController()?.UnregisterBallCollision(contact.OtherTag);
    }

    protected override void OnCollisionEnter(ContactInfo contact)
    {
        var other = contact.OtherTag;
        Log.Info("COLLISION: " + other);
        var mine = TableRefs.SoundMomentum(rigid);

        if (BallTags.IsCushion(other))
        {
            Play(SOUND_CUSHION, mine * 0.125f);
            FoulDetector.CountCushion(Tag);
        }

        if (!other.Contains(BallTags.BALL_PREFIX, StringComparison.Ordinal)) return;

        if (ballActive)
        {
            if (Sound(SOUND_BALL) is not null)
            {
                var theirs = TableRefs.SoundMomentum(contact.Other?.GetComponent<RigidbodyComponent>());
                Play(SOUND_BALL, MathF.Min(mine, theirs) / 10f);
            }
        }
        else if (!ballInactivePlayedAudio)
        {
            ballInactivePlayedAudio = true;
            Play(SOUND_BALL, 0.6f);
        }

        if (IsCueBall && other != BallTags.WHITE_BALL && IsShooter() && !MatchState.Current.FirstBallTouched
            && BallTags.TryGetNumber(other) is { } number)
        {
            ballNumber = number;
            FoulDetector.JudgeFirstContact(other, isShooter: true);
        }
    }

    /// <summary>Puts a ball back in play (the 9 respawned, the cue ball re-spotted).</summary>
    public void ResetPotted()
    {
        // A pending hide or tray move of this ball's last drop must not pull it off the table again.
        StopRoutine(_offTable);
        _offTable = null;
        poted = false;
        firstBallPot = false;
        ballActive = true;
        ballMoved = false;
        audioDisabled = false;
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.enabled = true;
        var collider = SolidCollider();
        if (collider is not null) collider.material = null;
    }

    /// <summary>Cue ball only: dragged in hand, it rides over the other balls.</summary>
    public void DisablePhysicsCollision()
    {
        if (IsCueBall) SceneObject.Layer = IN_HAND_LAYER;
    }

    public void EnablePhysicsCollision()
    {
        if (IsCueBall) SceneObject.Layer = CUE_BALL_LAYER;
    }

    /// <summary>A re-spot within the second after the cue ball dropped keeps it on the table.</summary>
    public void CancelPendingWhiteDeactivation()
    {
        StopRoutine(_pendingWhiteDeactivation);
        _pendingWhiteDeactivation = null;
    }

    public void setBallMoved() => ballMoved = true;

    private bool IsShooter() =>
        GameManager.Instance.offlineMode || (TableRefs.FindShotController()?.isServer ?? false);

    private void TakeCueBallOff()
    {
        Log.Info("Disable White ball");
        ballActive = false;
        Sink();
        CancelPendingWhiteDeactivation();
        _pendingWhiteDeactivation = StartRoutine(HideCueBallLater());
    }

    private IEnumerator HideCueBallLater()
    {
        yield return new WaitForSeconds(HIDE_AFTER_SECONDS);
        _pendingWhiteDeactivation = null;
        if (ballActive) yield break;
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.enabled = false;
        var collider = SolidCollider();
        if (collider is not null) collider.Enabled = false;
        if (rigid is null) yield break;
        rigid.velocity = Vector3.Zero;
        rigid.angularVelocity = Vector3.Zero;
        rigid.isKinematic = true;
    }

    private void TakeObjectBallOff()
    {
        Log.Info("Disable");
        if (MatchState.Current.Mode == GameMode.EightBall && BallTags.TryGetNumber(Tag) is { } n)
            potedBallsGUI?.hidePotedBall(n - 1);
        var collider = SolidCollider();
        if (collider is not null) collider.material = material;
        ballActive = false;
        Sink();
        StopRoutine(_offTable);
        _offTable = StartRoutine(ToTrayLater());
    }

    /// <summary>Releases the depth and lets the ball sink into the pocket, keeping its run across the table.</summary>
    private void Sink()
    {
        if (rigid is null) return;
        rigid.constraints = BodyConstraints.None;
        var v = rigid.velocity;
        rigid.velocity = new Vector3(v.X, v.Y, SINK_SPEED);
    }

    private IEnumerator ToTrayLater()
    {
        yield return new WaitForSeconds(HIDE_AFTER_SECONDS);
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.enabled = false;
        yield return new WaitForSeconds(TRAY_AFTER_SECONDS - HIDE_AFTER_SECONDS);

        var gm = GameManager.Instance;
        var now = (float)World.Clock.Time;
        var diff = now - gm.messageTime;
        Log.Info("Time diff: " + diff.ToString(CultureInfo.InvariantCulture));
        if (diff > TRAY_SPACING_SECONDS)
        {
            gm.messageTime = now;
            MoveToTray();
            yield break;
        }
        Log.Info("Show message with delay");
        var wait = TRAY_SPACING_SECONDS - diff;
        // The slot is taken now, so a third ball arriving during this wait queues behind this one.
        gm.messageTime = now + wait;
        yield return new WaitForSeconds(wait);
        gm.messageTime = (float)World.Clock.Time;
        MoveToTray();
    }

    private void MoveToTray()
    {
        Log.Info("Play sound!!");
        Play(SOUND_TRAY);
        if (rigid is not null)
        {
            rigid.position = TrayEntry;
            rigid.Sleep();
        }
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.enabled = true;
        _offTable = StartRoutine(SetBallMovedLater());
    }

    private IEnumerator SetBallMovedLater()
    {
        yield return new WaitForSeconds(BALL_MOVED_AFTER_SECONDS);
        _offTable = null;
        setBallMoved();
    }

    private SphereColliderComponent? SolidCollider() =>
        SceneObject.GetComponents<SphereColliderComponent>().FirstOrDefault(s => !s.isTrigger);

    private IBallSound? Sound(int index) => index < audioSources.Length ? audioSources[index] : null;

    private void Play(int index, float? volume = null)
    {
        var sound = Sound(index);
        if (sound is null) return;
        if (volume is { } v) sound.volume = v;
        sound.Play();
    }
}
