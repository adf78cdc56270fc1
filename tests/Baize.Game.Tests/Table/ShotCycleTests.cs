/*
 * Drives ShotCycle directly, without a scene or physics, to pin down which calls move a shot from
 * phase to phase and which are refused. A shooter's shot goes through RequestStrike, Strike,
 * Settle and Judge; a watcher's goes through BeginReplay, Reconcile and EndReplay. The remaining
 * tests call these out of their usual order, such as a new turn during a roll or a clock that runs
 * out. A refused strike shows as StrikeRequested staying false.
 */
using System.Numerics;
using Baize.Game.Table;

namespace Baize.Game.Tests.Table;

public sealed class ShotCycleTests
{
    /// <summary>
    /// BeginShooterTurn has to come first, because a strike is only taken from a shooter who is
    /// aiming.
    /// </summary>
    private static ShotCycle Shooter()
    {
        var c = new ShotCycle();
        c.BeginShooterTurn();
        return c;
    }

    [Fact]
    public void ShooterRunsAimingStruckRollingSettledJudged()
    {
        var c = Shooter();
        Assert.Equal(ShotPhase.Aiming, c.Phase);
        // Asking and striking are separate steps: the request only moves the phase to Struck, and
        // the balls count as rolling from Strike on.
        c.RequestStrike(20);
        Assert.Equal(ShotPhase.Struck, c.Phase);
        Assert.True(c.StrikeRequested);
        Assert.False(c.IsRolling);
        c.Strike();
        Assert.Equal(ShotPhase.Rolling, c.Phase);
        Assert.True(c.IsRolling);
        Assert.True(c.StruckUnsettled);
        Assert.False(c.StrikeRequested);
        // Settling ends the roll but leaves the shot unjudged, so the verdict needs its own call.
        c.Settle();
        Assert.Equal(ShotPhase.Settled, c.Phase);
        Assert.False(c.IsRolling);
        Assert.False(c.StruckUnsettled);
        Assert.False(c.IsJudged);
        c.Judge();
        Assert.Equal(ShotPhase.Judged, c.Phase);
        Assert.True(c.IsJudged);
        c.BeginShooterTurn();
        Assert.Equal(ShotPhase.Aiming, c.Phase);
        Assert.True(c.IsJudged); // judged once: a late confirmation does not judge it again
    }

    [Fact]
    public void WatcherRunsWatchingReplayingReconciled()
    {
        var c = new ShotCycle();
        c.BeginWatcherTurn();
        Assert.Equal(ShotPhase.Watching, c.Phase);
        c.BeginReplay();
        Assert.Equal(ShotPhase.Replaying, c.Phase);
        Assert.True(c.IsRolling);
        Assert.True(c.IsReplaying);
        Assert.False(c.IsJudged);
        // Reconcile stops the roll, yet the phase rests at Reconciled until EndReplay hands the
        // cycle back to Watching.
        c.Reconcile();
        Assert.Equal(ShotPhase.Reconciled, c.Phase);
        Assert.False(c.IsRolling);
        Assert.False(c.IsReplaying);
        c.EndReplay();
        Assert.Equal(ShotPhase.Watching, c.Phase);
    }

    [Theory]
    [InlineData(0, false, ShotPhase.Aiming)]
    [InlineData(1, true, ShotPhase.Struck)]
    [InlineData(50, true, ShotPhase.Struck)]
    public void OnlyAPullOfAStepAsksForTheStrike(int steps, bool requested, ShotPhase phase)
    {
        var c = Shooter();
        c.RequestStrike(steps);
        // The steps are stored even for a pull of 0, which asks for nothing and leaves the phase
        // at Aiming.
        Assert.Equal(steps, c.StrikeSteps);
        Assert.Equal(requested, c.StrikeRequested);
        Assert.Equal(phase, c.Phase);
    }

    /// <summary>Between the judgement and the turn's set-up the result is on its way: a pull then strikes nothing.</summary>
    [Fact]
    public void AJudgedShotTakesNoStrikeUntilTheNextTurnIsSetUp()
    {
        var c = Shooter();
        c.RequestStrike(10);
        c.Strike();
        // The same pull is tried while rolling, after settling and after the judgement. Each is
        // refused, and none may linger to fire later, which is why the flag is checked every time.
        c.RequestStrike(10);
        Assert.False(c.StrikeRequested);
        Assert.Equal(ShotPhase.Rolling, c.Phase);
        c.Settle();
        c.RequestStrike(10);
        Assert.False(c.StrikeRequested);
        c.Judge();
        c.RequestStrike(10);
        Assert.False(c.StrikeRequested);
        Assert.Equal(ShotPhase.Judged, c.Phase);
        c.BeginShooterTurn();
        c.RequestStrike(10);
        Assert.True(c.StrikeRequested);
        Assert.Equal(ShotPhase.Struck, c.Phase);
    }

    [Fact]
    public void ATurnSetUpDuringTheRollLeavesTheShotToBeSettled()
    {
        var c = Shooter();
        c.RequestStrike(10);
        c.Strike();
        // The turn starts over a shot that has not settled, so it must not reset the phase to
        // Aiming.
        c.BeginShooterTurn();
        // The table still rolls: the stop detection ends the shot and no second strike goes in over it.
        Assert.True(c.IsRolling);
        Assert.True(c.StruckUnsettled);
        Assert.False(c.OpenSpinSelector());
        c.RequestStrike(10);
        Assert.False(c.StrikeRequested);
        // Settle alone is enough to open the selector now; the turn need not be begun a second
        // time.
        c.Settle();
        Assert.True(c.OpenSpinSelector());
    }

    [Fact]
    public void AReplayStaysOpenWhenThisMachinesTurnBeginsFirst()
    {
        var c = new ShotCycle();
        c.BeginWatcherTurn();
        c.BeginReplay();
        // The new turn is remembered rather than applied: IsShooter stays false until EndReplay,
        // then turns true without another BeginShooterTurn.
        c.BeginShooterTurn();
        // The replay rolls on as the watcher's, so its end is the replay's and nothing is struck over it.
        Assert.True(c.IsRolling);
        Assert.True(c.IsReplaying);
        Assert.False(c.IsShooter);
        c.RequestStrike(10);
        Assert.False(c.StrikeRequested);
        c.Reconcile();
        c.EndReplay();
        Assert.False(c.IsReplaying);
        Assert.True(c.IsShooter);
        Assert.Equal(ShotPhase.Aiming, c.Phase);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void TheSpinSelectorOpensForTheShooterBeforeItsStrike(bool shooter, bool struck, bool opens)
    {
        var c = new ShotCycle();
        if (shooter) c.BeginShooterTurn();
        else c.BeginWatcherTurn();
        // Strike is called without a request, which is enough to put the cycle past the point
        // where the selector opens.
        if (struck) c.Strike();
        Assert.Equal(opens, c.OpenSpinSelector());
        Assert.Equal(opens, c.SpinSelectorOpen);
        c.CloseSpinSelector();
        Assert.False(c.SpinSelectorOpen);
    }

    [Fact]
    public void AnExpiredClockAbandonsARollingShot()
    {
        var c = Shooter();
        // Streaming is allowed first so that the later check proves the expiry took it away. The
        // spin offset, by contrast, must outlive the expiry.
        c.AllowStreaming();
        c.Strike();
        c.SetSpin(new Vector3(0f, 0.05f, 0f));
        c.ExpireClock();
        Assert.False(c.IsRolling);
        Assert.False(c.StruckUnsettled);
        Assert.False(c.StreamAllowed);
        Assert.Equal(new Vector3(0f, 0.05f, 0f), c.SpinOffset);
    }

    /// <summary>How a replay ends decides nothing: aiming opens for a turn that began while it rolled, once it has ended.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_turn_begun_during_a_replay_aims_only_once_the_replay_has_ended(bool byFinalPositions)
    {
        var c = new ShotCycle();
        c.BeginWatcherTurn();
        c.BeginReplay();
        c.BeginShooterTurn();
        Assert.Equal(ShotPhase.Replaying, c.Phase);
        // AimWhenStill holds the waiting turn while the phase still reads Replaying.
        Assert.True(c.AimWhenStill);
        c.RequestStrike(30);
        Assert.False(c.StrikeRequested);
        if (byFinalPositions) c.Reconcile();
        else c.Settle(); // the watchdog ends the replay
        // Stopped balls are not enough: whichever call ended the roll, a pull is refused until
        // EndReplay has run.
        c.RequestStrike(30);
        Assert.False(c.StrikeRequested);
        c.EndReplay();
        Assert.Equal(ShotPhase.Aiming, c.Phase);
        c.RequestStrike(30);
        Assert.True(c.StrikeRequested);
    }

    /// <summary>A pull let go before the expiry but not yet struck on a physics step is dropped too.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shooter_whose_clock_ran_out_strikes_nothing_more_that_turn(bool pullWaiting)
    {
        var c = Shooter();
        if (pullWaiting) c.RequestStrike(25);
        // TimedOut refuses pulls whether or not one was waiting. It takes a newly begun shooter
        // turn to accept them again, reached here by way of a watcher turn.
        c.ExpireClock();
        Assert.Equal(ShotPhase.TimedOut, c.Phase);
        Assert.False(c.StrikeRequested);
        c.RequestStrike(25);
        Assert.False(c.StrikeRequested);
        c.BeginWatcherTurn();
        Assert.Equal(ShotPhase.Watching, c.Phase);
        c.BeginShooterTurn();
        c.RequestStrike(25);
        Assert.True(c.StrikeRequested);
    }
}
