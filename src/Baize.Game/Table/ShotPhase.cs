namespace Baize.Game.Table;

/// <summary>
/// Where the shot stands on this machine. The shooter goes Aiming → Struck → Rolling → Settled → Judged
/// and back to Aiming at its next turn; the watcher goes Watching → Replaying → Reconciled and back to
/// Watching. Only <see cref="ShotCycle"/> moves it.
/// </summary>
public enum ShotPhase
{
    /// <summary>The shooter aims; nothing is rolling.</summary>
    Aiming,

    /// <summary>The power slider was let go: the cue ball is struck on the next physics step.</summary>
    Struck,

    /// <summary>The shooter's balls roll; the stop detection watches them.</summary>
    Rolling,

    /// <summary>The table has come to rest (or the watchdog ended the shot).</summary>
    Settled,

    /// <summary>The rules have judged the shot and the turn manager has it.</summary>
    Judged,

    /// <summary>The watcher follows the other player's aim.</summary>
    Watching,

    /// <summary>The watcher replays the other player's shot from its strike and stream.</summary>
    Replaying,

    /// <summary>The watcher's table was snapped to the shooter's final positions.</summary>
    Reconciled,

    /// <summary>The shooter's turn clock ran out before a strike: nothing is struck until the next turn's set-up.</summary>
    TimedOut,
}
