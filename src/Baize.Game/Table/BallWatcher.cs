using Baize.Engine.Logging;
using Baize.Engine.Physics.Components;
using Baize.Engine.Physics.Table;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Rules;

namespace Baize.Game.Table;

/// <summary>
/// A ball's one component on the table. It holds whether the ball is in play and hands the frame and
/// the contacts, in the engine's order, to the ball's jobs: <see cref="Motion"/> (rest detection),
/// <see cref="Pocketing"/> (the drop and the pot), <see cref="Contacts"/> (cushions and first contact for
/// the rules), <see cref="Sounds"/> and <see cref="Tray"/> (the potted ball's trip to the return tray).
/// </summary>
public sealed class BallWatcher : Component
{
    /// <summary>The cue ball's layer normally, and while it is dragged in hand.</summary>
    public const int CueBallLayer = TableLayers.Balls;
    public const int InHandLayer = TableLayers.InHand;

    public BallWatcher()
    {
        Pocketing = new BallPocketing(this);
        Contacts = new BallContacts(this);
        Tray = new BallTrayTrip(this);
    }

    public RigidbodyComponent? Rigid;

    /// <summary>On the table and in play; cleared as it drops, and by the final positions.</summary>
    public bool BallActive = true;

    public BallMotion Motion { get; } = new();

    public BallPocketing Pocketing { get; }

    public BallContacts Contacts { get; }

    public BallSounds Sounds { get; } = new();

    public BallTrayTrip Tray { get; }

    /// <summary>See <see cref="BallPocketing.Potted"/>.</summary>
    public bool Potted
    {
        get => Pocketing.Potted;
        set => Pocketing.Potted = value;
    }

    internal bool IsCueBall => Tag == BallTags.WhiteBall;

    protected override void Start()
    {
        Sounds.TakeFrom(SceneObject);
        Rigid = GetComponent<RigidbodyComponent>();
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.SortingLayerName = "tableLayer";
        Pocketing.Rail ??= TableRefs.FindRail();
    }

    // Counted in physics steps, not frames: where a ball is stopped is part of the shot's outcome, and
    // every machine replaying the shot must stop it on the same step.
    protected override void FixedUpdate()
    {
        if (Rigid is null) return;
        Motion.Step(Rigid, BallActive, World.Clock.FixedDeltaTime);
    }

    protected override void Update()
    {
        if (Rigid is null) return;
        Tray.Update(Motion.Frame(Rigid));
    }

    protected override void OnTriggerEnter(ContactInfo contact)
    {
        var other = contact.OtherTag;
        Log.Info("TRIGGER: " + other);
        Contacts.OnTriggerEnter(other);
        Pocketing.OnTriggerEnter(other);
    }

    protected override void OnTriggerExit(ContactInfo contact) => Contacts.OnTriggerExit(contact.OtherTag);

    protected override void OnCollisionEnter(ContactInfo contact)
    {
        var other = contact.OtherTag;
        Log.Info("COLLISION: " + other);
        var mine = TableRefs.SoundMomentum(Rigid);

        if (BallTags.IsCushion(other))
        {
            Sounds.OnCushion(mine);
            Contacts.OnCushion();
        }

        if (!other.Contains(BallTags.BallPrefix, StringComparison.Ordinal)) return;

        Sounds.OnBall(BallActive, mine, contact);
        Contacts.OnBall(other);
    }

    /// <summary>Puts a ball back in play (the 9 respawned, the cue ball re-spotted).</summary>
    public void ResetPotted()
    {
        Tray.Cancel();
        Pocketing.Reset();
        BallActive = true;
        Tray.Reset();
        var renderer = GetComponent<BallRenderer>();
        if (renderer is not null) renderer.Shown = true;
        var collider = SolidCollider();
        if (collider is not null) collider.Material = null;
    }

    /// <summary>See <see cref="BallPocketing.CancelPendingWhiteDeactivation"/>.</summary>
    public void CancelPendingWhiteDeactivation() => Pocketing.CancelPendingWhiteDeactivation();

    /// <summary>Cue ball only: dragged in hand, it rides over the other balls.</summary>
    public void DisablePhysicsCollision()
    {
        if (IsCueBall) SceneObject.Layer = InHandLayer;
    }

    public void EnablePhysicsCollision()
    {
        if (IsCueBall) SceneObject.Layer = CueBallLayer;
    }

    internal bool IsShooter() =>
        GameManager.Instance.OfflineMode || (TableRefs.FindShotController()?.JudgesShot ?? false);

    internal SphereColliderComponent? SolidCollider() =>
        SceneObject.GetComponents<SphereColliderComponent>().FirstOrDefault(s => !s.IsTrigger);
}
