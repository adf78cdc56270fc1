using System.Collections;
using System.Globalization;
using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Routines;
using Baize.Game.Core;

namespace Baize.Game.Table;

/// <summary>
/// A potted object ball's way to the return tray: hidden a second after the drop, moved to the tray's
/// entry after <see cref="TrayAfterSeconds"/> (potted balls enter at least <see cref="TraySpacingSeconds"/>
/// apart), and its roll sound stopped once it rests there.
/// </summary>
public sealed class BallTrayTrip
{
    /// <summary>After a drop: moved to the tray after this long.</summary>
    public const float TrayAfterSeconds = 3.5f;

    /// <summary>Potted balls enter the tray at least this far apart.</summary>
    public const float TraySpacingSeconds = 2f;

    /// <summary>After the tray move, the roll sound may stop once the ball rests.</summary>
    public const float ArrivedAfterSeconds = 1f;

    /// <summary>The return tray's entry spot: outside the playing area and below the table surface.</summary>
    public static readonly Vector3 TrayEntry = new(5.61f, 1.317f, 5.45f);

    private readonly BallWatcher _ball;
    private Routine? _trip;

    internal BallTrayTrip(BallWatcher ball) => _ball = ball;

    /// <summary>In the tray for <see cref="ArrivedAfterSeconds"/>: from now on its resting stops the roll sound.</summary>
    public bool Arrived { get; private set; }

    public bool RollStopped { get; private set; }

    internal void Begin()
    {
        _ball.StopRoutine(_trip);
        _trip = _ball.StartRoutine(ToTrayLater());
    }

    /// <summary>Put back in play: a pending hide or tray move of its last drop must not pull it off the table again.</summary>
    internal void Cancel()
    {
        _ball.StopRoutine(_trip);
        _trip = null;
    }

    internal void Reset()
    {
        Arrived = false;
        RollStopped = false;
    }

    internal void Update(bool resting)
    {
        if (!Arrived || RollStopped || !resting) return;
        Log.Info("AUDIO STOP");
        _ball.Sounds.Get(BallSounds.Tray)?.Stop();
        RollStopped = true;
    }

    private IEnumerator ToTrayLater()
    {
        yield return new WaitForSeconds(BallPocketing.HideAfterSeconds);
        var renderer = _ball.GetComponent<BallRenderer>();
        if (renderer is not null) renderer.Shown = false;
        yield return new WaitForSeconds(TrayAfterSeconds - BallPocketing.HideAfterSeconds);

        var gm = GameManager.Instance;
        var now = (float)_ball.World.Clock.Time;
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
        gm.MessageTime = (float)_ball.World.Clock.Time;
        MoveToTray();
    }

    private void MoveToTray()
    {
        Log.Info("Play sound!!");
        _ball.Sounds.Play(BallSounds.Tray);
        if (_ball.Rigid is { } rigid)
        {
            rigid.Position = TrayEntry;
            rigid.Sleep();
        }
        var renderer = _ball.GetComponent<BallRenderer>();
        if (renderer is not null) renderer.Shown = true;
        _trip = _ball.StartRoutine(ArriveLater());
    }

    private IEnumerator ArriveLater()
    {
        yield return new WaitForSeconds(ArrivedAfterSeconds);
        _trip = null;
        Arrived = true;
    }
}
