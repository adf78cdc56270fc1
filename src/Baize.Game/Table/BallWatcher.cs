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
public sealed class BallWatcher : Component
{
    /// <summary>How long a ball must stay under both rest thresholds before it is put to sleep.</summary>
    public const float RestDebounce = 0.12f;

    /// <summary>Depth speed of a ball sinking into a pocket.</summary>
    public const float SinkSpeed = 5f;

    /// <summary>After a drop: hidden after this long.</summary>
    public const float HideAfterSeconds = 1f;

    /// <summary>After a drop: moved to the tray after this long.</summary>
    public const float TrayAfterSeconds = 3.5f;

    /// <summary>Potted balls enter the tray at least this far apart.</summary>
    public const float TraySpacingSeconds = 2f;

    /// <summary>After the tray move, the roll sound may stop once the ball rests.</summary>
    public const float BallMovedAfterSeconds = 1f;

    /// <summary>The return tray's entry spot: outside the playing area and below the table surface.</summary>
    public static readonly Vector3 TrayEntry = new(5.61f, 1.317f, 5.45f);

    public const int SoundBall = 0;
    public const int SoundPocket = 1;
    public const int SoundCushion = 2;
    public const int SoundTray = 3;

    /// <summary>The cue ball's layer normally, and while it is dragged in hand.</summary>
    public const int CueBallLayer = TableLayers.Balls;
    public const int InHandLayer = TableLayers.InHand;

    private Routine? _pendingWhiteDeactivation;
    private Routine? _offTable;

    public RigidbodyComponent? Rigid;
    public bool Potted;
    public float MinVelocity = 0.0001f;
    public float MinAngularVelocity = 0.05f;
    public bool BallActive = true;

    /// <summary>Given to the ball's collider when it is potted.</summary>
    public PhysicsMaterial? Material;

    public IPottedBallsRail? PottedBallsRail;
    public bool BallMoved;
    public bool AudioDisabled;
    public IBallSound?[] AudioSources = new IBallSound?[4];
    public bool BallInactivePlayedAudio;
    public bool BallInMovement;
    public bool FirstBallPot;

    /// <summary>On the cue ball: the number of the first object ball it touched on the shot.</summary>
    public int BallNumber;

    private float _restTimer;

    private bool IsCueBall => Tag == BallTags.WhiteBall;

    protected override void Start()
    {
        var sounds = SceneObject.GetComponents<IBallSound>().ToArray();
        if (sounds.Length > 0) AudioSources = sounds;
        Rigid = GetComponent<RigidbodyComponent>();
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.SortingLayerName = "tableLayer";
        PottedBallsRail ??= TableRefs.FindRail();
    }

    private bool Resting => Rigid is not null
        && Rigid.Velocity.LengthSquared() < MinVelocity && Rigid.AngularVelocity.Length() < MinAngularVelocity;

    // Counted in physics steps, not frames: where a ball is stopped is part of the shot's outcome, and
    // every machine replaying the shot must stop it on the same step.
    protected override void FixedUpdate()
    {
        if (Rigid is null) return;
        if (BallActive && !Rigid.IsKinematic && Resting)
        {
            _restTimer += World.Clock.FixedDeltaTime;
            // A hair of slack so a debounce that adds up to 0.12 s in 0.01 s steps counts as reached.
            if (_restTimer + 1e-5f >= RestDebounce)
            {
                Rigid.Velocity = Vector3.Zero;
                Rigid.AngularVelocity = Vector3.Zero;
                if (!Rigid.IsSleeping()) Rigid.Sleep();
                BallInMovement = false;
            }
        }
        else
        {
            _restTimer = 0f;
        }
    }

    protected override void Update()
    {
        if (Rigid is null) return;
        var resting = Resting;

        if (!Rigid.IsSleeping() && (Rigid.Velocity != Vector3.Zero || Rigid.AngularVelocity != Vector3.Zero))
            BallInMovement = true;

        if (BallMoved && !AudioDisabled && resting)
        {
            Log.Info("AUDIO STOP");
            Sound(SoundTray)?.Stop();
            AudioDisabled = true;
        }
    }

    protected override void OnTriggerEnter(ContactInfo contact)
    {
        var other = contact.OtherTag;
        Log.Info("TRIGGER: " + other);
        if (IsCueBall && other.Contains(BallTags.BallPrefix, StringComparison.Ordinal))
            TableRefs.FindShotController()?.RegisterBallCollision(other);

        if (Potted || !BallTags.IsPocket(other)) return;
        // A cue ball already on its way down does not drop a second time.
        if (IsCueBall && !BallActive) return;

        Play(SoundPocket);
        Log.Info("POT");
        FoulDetector.JudgePot(Tag, other, IsShooter(), firstTimeDown: !FirstBallPot);

        if (IsCueBall)
        {
            TakeCueBallOff();
            return;
        }
        if (MatchState.Current.Mode == GameMode.EightBall && BallTags.TryGetNumber(Tag) is { } n && !BallNumbering.IsBlack(n))
            FirstBallPot = true;
        Potted = true;
        TakeObjectBallOff();
    }

    protected override void OnTriggerExit(ContactInfo contact)
    {
        if (IsCueBall && contact.OtherTag.Contains(BallTags.BallPrefix, StringComparison.Ordinal))
            TableRefs.FindShotController()?.UnregisterBallCollision(contact.OtherTag);
    }

    protected override void OnCollisionEnter(ContactInfo contact)
    {
        var other = contact.OtherTag;
        Log.Info("COLLISION: " + other);
        var mine = TableRefs.SoundMomentum(Rigid);

        if (BallTags.IsCushion(other))
        {
            Play(SoundCushion, mine * 0.125f);
            FoulDetector.CountCushion(Tag);
        }

        if (!other.Contains(BallTags.BallPrefix, StringComparison.Ordinal)) return;

        if (BallActive)
        {
            if (Sound(SoundBall) is not null)
            {
                var theirs = TableRefs.SoundMomentum(contact.Other?.GetComponent<RigidbodyComponent>());
                Play(SoundBall, MathF.Min(mine, theirs) / 10f);
            }
        }
        else if (!BallInactivePlayedAudio)
        {
            BallInactivePlayedAudio = true;
            Play(SoundBall, 0.6f);
        }

        if (IsCueBall && other != BallTags.WhiteBall && IsShooter() && !MatchState.Current.FirstBallTouched
            && BallTags.TryGetNumber(other) is { } number)
        {
            BallNumber = number;
            FoulDetector.JudgeFirstContact(other, isShooter: true);
        }
    }

    /// <summary>Puts a ball back in play (the 9 respawned, the cue ball re-spotted).</summary>
    public void ResetPotted()
    {
        // A pending hide or tray move of this ball's last drop must not pull it off the table again.
        StopRoutine(_offTable);
        _offTable = null;
        Potted = false;
        FirstBallPot = false;
        BallActive = true;
        BallMoved = false;
        AudioDisabled = false;
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.Shown = true;
        var collider = SolidCollider();
        if (collider is not null) collider.Material = null;
    }

    /// <summary>Cue ball only: dragged in hand, it rides over the other balls.</summary>
    public void DisablePhysicsCollision()
    {
        if (IsCueBall) SceneObject.Layer = InHandLayer;
    }

    public void EnablePhysicsCollision()
    {
        if (IsCueBall) SceneObject.Layer = CueBallLayer;
    }

    /// <summary>A re-spot within the second after the cue ball dropped keeps it on the table.</summary>
    public void CancelPendingWhiteDeactivation()
    {
        StopRoutine(_pendingWhiteDeactivation);
        _pendingWhiteDeactivation = null;
    }

    public void SetBallMoved() => BallMoved = true;

    private bool IsShooter() =>
        GameManager.Instance.OfflineMode || (TableRefs.FindShotController()?.IsShooter ?? false);

    private void TakeCueBallOff()
    {
        Log.Info("Disable White ball");
        BallActive = false;
        Sink();
        CancelPendingWhiteDeactivation();
        _pendingWhiteDeactivation = StartRoutine(HideCueBallLater());
    }

    private IEnumerator HideCueBallLater()
    {
        yield return new WaitForSeconds(HideAfterSeconds);
        _pendingWhiteDeactivation = null;
        if (BallActive) yield break;
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.Shown = false;
        var collider = SolidCollider();
        if (collider is not null) collider.Enabled = false;
        if (Rigid is null) yield break;
        Rigid.Velocity = Vector3.Zero;
        Rigid.AngularVelocity = Vector3.Zero;
        Rigid.IsKinematic = true;
    }

    private void TakeObjectBallOff()
    {
        Log.Info("Disable");
        if (MatchState.Current.Mode == GameMode.EightBall && BallTags.TryGetNumber(Tag) is { } n)
            PottedBallsRail?.HidePottedBall(n - 1);
        var collider = SolidCollider();
        if (collider is not null) collider.Material = Material;
        BallActive = false;
        Sink();
        StopRoutine(_offTable);
        _offTable = StartRoutine(ToTrayLater());
    }

    /// <summary>Releases the depth and lets the ball sink into the pocket, keeping its run across the table.</summary>
    private void Sink()
    {
        if (Rigid is null) return;
        Rigid.Constraints = BodyConstraints.None;
        var v = Rigid.Velocity;
        Rigid.Velocity = new Vector3(v.X, v.Y, SinkSpeed);
    }

    private IEnumerator ToTrayLater()
    {
        yield return new WaitForSeconds(HideAfterSeconds);
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.Shown = false;
        yield return new WaitForSeconds(TrayAfterSeconds - HideAfterSeconds);

        var gm = GameManager.Instance;
        var now = (float)World.Clock.Time;
        var diff = now - gm.MessageTime;
        Log.Info("Time diff: " + diff.ToString(CultureInfo.InvariantCulture));
        if (diff > TraySpacingSeconds)
        {
            gm.MessageTime = now;
            MoveToTray();
            yield break;
        }
        Log.Info("Show message with delay");
        var wait = TraySpacingSeconds - diff;
        // The slot is taken now, so a third ball arriving during this wait queues behind this one.
        gm.MessageTime = now + wait;
        yield return new WaitForSeconds(wait);
        gm.MessageTime = (float)World.Clock.Time;
        MoveToTray();
    }

    private void MoveToTray()
    {
        Log.Info("Play sound!!");
        Play(SoundTray);
        if (Rigid is not null)
        {
            Rigid.Position = TrayEntry;
            Rigid.Sleep();
        }
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.Shown = true;
        _offTable = StartRoutine(SetBallMovedLater());
    }

    private IEnumerator SetBallMovedLater()
    {
        yield return new WaitForSeconds(BallMovedAfterSeconds);
        _offTable = null;
        SetBallMoved();
    }

    private SphereColliderComponent? SolidCollider() =>
        SceneObject.GetComponents<SphereColliderComponent>().FirstOrDefault((Func<SphereColliderComponent, bool>)(s => (bool)!s.IsTrigger));

    private IBallSound? Sound(int index) => index < AudioSources.Length ? AudioSources[index] : null;

    private void Play(int index, float? volume = null)
    {
        var sound = Sound(index);
        if (sound is null) return;
        if (volume is { } v) sound.Volume = v;
        sound.Play();
    }
}
