using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Game.Net;

/// <summary>
/// The shooter's cue rotation and spin dot on their way to the watcher. The shooter offers every change;
/// sends are held to a bounded rate (a short burst, then a steady refill) and the last change held back
/// always goes out once a send is free again, so the watcher ends on the shooter's final aim. The watcher
/// turns its cue toward the latest rotation received, at most <see cref="MaxTurnDegreesPerSecond"/>, so a
/// long frame or a big jump between samples glides instead of snapping. Samples travel on the relay's
/// sequenced channel, which drops a datagram older than one already delivered, so the target never steps
/// back to a stale aim.
/// </summary>
public sealed class AimStream : Component
{
    public const float AimSendsPerSecond = 15f;
    public const float SpinSendsPerSecond = 10f;
    /// <summary>Sends allowed back to back after a pause, so the first moves of a drag go out at once.</summary>
    public const float SendBurst = 2f;
    /// <summary>The share of the remaining turn covered per second of smoothing (as 1 - e^(-rate·dt)).</summary>
    public const float FollowRate = 20f;
    public const float MaxTurnDegreesPerSecond = 720f;
    public const float SpinFollowRate = 20f;

    private static readonly WorldLocal<AimStream?> _instance = new();

    private float _aimTokens = SendBurst;
    private float _spinTokens = SendBurst;
    private Quaternion? _pendingAim;
    private Vector3? _pendingSpin;
    private Quaternion? _remoteAim;
    private Vector3? _remoteSpin;
    private Vector3 _shownSpin;
    private bool _subscribed;

    public static AimStream? Instance => _instance.Value is { IsDestroyed: false } s ? s : null;

    /// <summary>The latest rotation received from the shooter, null until one arrives this turn.</summary>
    public Quaternion? RemoteAim => _remoteAim;

    /// <summary>Samples actually sent (for the rate bound's tests).</summary>
    public int AimSent { get; private set; }

    public int SpinSent { get; private set; }

    /// <summary>The stream of the current world, created on a scene object of its own when there is none.</summary>
    public static AimStream Ensure() => Instance ?? new SceneObject("AimStream").AddComponent<AimStream>();

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            Destroy(this);
            return;
        }
        _instance.Value = this;
        MatchEventHub.OnCueRotationReceived += HandleRemoteAim;
        MatchEventHub.OnSpinChanged += HandleRemoteSpin;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            MatchEventHub.OnCueRotationReceived -= HandleRemoteAim;
            MatchEventHub.OnSpinChanged -= HandleRemoteSpin;
            _subscribed = false;
        }
        if (_instance.Value == this) _instance.Value = null;
    }

    /// <summary>The shooter turned the cue.</summary>
    public void OfferAim(Quaternion rotation)
    {
        _pendingAim = rotation;
        FlushAim();
    }

    /// <summary>The shooter moved the spin dot (its local position on the small cue-ball icon).</summary>
    public void OfferSpin(Vector3 dotPosition)
    {
        _pendingSpin = dotPosition;
        FlushSpin();
    }

    /// <summary>A new watcher turn: the cue starts from where it is and no earlier sample carries over.</summary>
    public void BeginWatching(Quaternion cue)
    {
        _remoteAim = cue;
        _remoteSpin = null;
        _pendingAim = null;
        _pendingSpin = null;
    }

    /// <summary>The watcher's cue rotation for this frame: a step from <paramref name="current"/> toward the latest sample.</summary>
    public Quaternion Follow(Quaternion current, float deltaTime)
    {
        if (_remoteAim is not { } target || deltaTime <= 0f) return current;
        var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(current, target)), 0f, 1f);
        var remaining = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (remaining < 1e-4f) return target;
        var share = 1f - MathF.Exp(-FollowRate * deltaTime);
        var step = MathF.Min(remaining * share, MaxTurnDegreesPerSecond * deltaTime);
        return Quaternion.Normalize(Quaternion.Slerp(current, target, step / remaining));
    }

    protected override void Update()
    {
        var dt = World.Clock.DeltaTime;
        _aimTokens = MathF.Min(SendBurst, _aimTokens + dt * AimSendsPerSecond);
        _spinTokens = MathF.Min(SendBurst, _spinTokens + dt * SpinSendsPerSecond);
        FlushAim();
        FlushSpin();
        FollowSpin(dt);
    }

    private void FlushAim()
    {
        if (_pendingAim is not { } aim || _aimTokens < 1f || Hub is not { } hub) return;
        _aimTokens -= 1f;
        _pendingAim = null;
        AimSent++;
        hub.SendCueRotation(aim);
    }

    private void FlushSpin()
    {
        if (_pendingSpin is not { } spin || _spinTokens < 1f || Hub is not { } hub) return;
        _spinTokens -= 1f;
        _pendingSpin = null;
        SpinSent++;
        hub.SendSpinChanged(spin);
    }

    private static MatchEventHub? Hub =>
        GameManager.Instance.OfflineMode || MatchEventHub.Instance is not { IsDestroyed: false } h ? null : h;

    private static CueController? Controller => GameManager.Instance.CueController as CueController;

    private void HandleRemoteAim(Quaternion rotation)
    {
        if (Controller is { IsShooter: true }) return;
        _remoteAim = rotation;
    }

    private void HandleRemoteSpin(Vector3 dotPosition)
    {
        if (Controller is { IsShooter: true }) return;
        if (_remoteSpin is null) _shownSpin = dotPosition;
        _remoteSpin = dotPosition;
        FollowSpin(0f);
    }

    private void FollowSpin(float deltaTime)
    {
        if (_remoteSpin is not { } target) return;
        if (Controller is { IsShooter: true } || Controller?.CueSpinObject is not { } dot) return;
        _shownSpin = Vector3.Lerp(_shownSpin, target, 1f - MathF.Exp(-SpinFollowRate * deltaTime));
        if (Vector3.DistanceSquared(_shownSpin, target) < 1e-8f) _shownSpin = target;
        dot.ChangePositionOpponent(_shownSpin);
    }
}
