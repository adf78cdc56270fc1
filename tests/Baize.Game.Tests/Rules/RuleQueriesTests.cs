/*
 * Puts questions to the rules directly in a single world, with no relay and no second machine. The
 * theories go through InWorld, which enters a fresh world, lets the row set up the game state and
 * returns the answer; the facts run their reports in a world of their own and then read the state
 * those reports left behind. FoulDetector and NineBallRules are called statically and work on the
 * MatchState of the world that is entered, so set-up, question and state checks must all happen
 * inside it.
 */
using Baize.Engine.Core;
using Baize.Engine.Logging;
using Baize.Game.Core;
using Baize.Game.Rules;

namespace Baize.Game.Tests.Rules;

/// <summary>What the aiming guide and the turn start ask the rules, and how reports are read from tags.</summary>
public class RuleQueriesTests
{
    /// <summary>
    /// The answer is computed before the using scope ends, so ask still sees the state that setup
    /// wrote. A new world per call keeps one row's state out of the next.
    /// </summary>
    private static T InWorld<T>(Action<GameManager, MatchState> setup, Func<T> ask)
    {
        var world = new World("rules");
        world.LogSink = new MemoryLogSink();
        using var _ = world.Enter();
        setup(GameManager.Instance, MatchState.Current);
        return ask();
    }

    // mode, groups of the shooter ("open", "solids", "stripes"), own balls down, practice seat, ball, legal first contact, guide warns
    [Theory]
    [InlineData("8", "open", 0, 0, 8, true, true)]
    [InlineData("8", "open", 0, 0, 12, true, false)]
    [InlineData("8", "solids", 3, 0, 4, true, false)]
    [InlineData("8", "solids", 3, 0, 12, false, true)]
    [InlineData("8", "solids", 3, 0, 8, false, true)]
    [InlineData("8", "stripes", 6, 0, 15, true, false)]
    [InlineData("8", "stripes", 7, 0, 15, false, true)]
    [InlineData("8", "stripes", 7, 0, 8, true, false)]
    // practice: seat 2 holds the opposite group of seat 1
    [InlineData("8", "solids", 0, 2, 3, false, true)]
    [InlineData("8", "solids", 0, 2, 11, true, false)]
    [InlineData("9", "", 0, 0, 1, true, false)]
    [InlineData("9", "", 0, 0, 2, false, true)]
    public void Legal_target_for_the_first_contact_and_the_aiming_guide(
        string mode, string groups, int ownDown, int practiceSeat, int ball, bool legal, bool guideWarns)
    {
        // Both questions are asked in one call so that they are answered from the same state.
        var (isLegal, warns) = InWorld((gm, s) =>
        {
            s.Mode = mode == "9" ? GameMode.NineBall : GameMode.EightBall;
            // The mode is set first because the reset prepares the table for it: in 9-ball it
            // leaves 1 as the lowest ball, which the last two rows rely on. Groups and counts are
            // written afterwards so that the reset can't undo them.
            s.ResetForNewMatch();
            s.PlayersHaveTypes = groups is "solids" or "stripes";
            // In practice the groups hang on seat 1's flag, so the groups column then names seat
            // 1's group. With "solids" and seat 2 to play, the shooter holds stripes: ball 11 is
            // legal and ball 3 is not.
            if (practiceSeat > 0)
            {
                gm.OfflineMode = true;
                gm.OfflinePlayerTurn = practiceSeat;
                gm.OfflinePlayer1OwnSolid = groups == "solids";
            }
            else
            {
                s.LocalPlayerOwnsSolids = groups == "solids";
            }
            // The else branch also takes the open-table and 9-ball rows, where it only writes
            // zero.
            if (groups == "solids") s.SolidsPotted = ownDown;
            else s.StripedPotted = ownDown;
        }, () => (FoulDetector.IsLegalFirstContact(ball), FoulDetector.IsWrongBallForAimingGuide(ball)));

        // The two answers are not plain opposites: on an open table the 8 is a legal first
        // contact, yet the guide warns about it. Once groups are set, the 8 becomes legal only
        // with all seven own balls down.
        Assert.Equal(legal, isLegal);
        Assert.Equal(guideWarns, warns);
    }

    // The watcher's guide judges by the aiming opponent's group, not the local one (this machine holds solids).
    // aimer owns solids, solids down, stripes down, ball, guide warns
    [Theory]
    [InlineData(false, 0, 3, 4, true)]
    [InlineData(false, 0, 3, 12, false)]
    [InlineData(false, 7, 3, 8, true)]
    [InlineData(false, 3, 7, 8, false)]
    [InlineData(true, 0, 3, 12, true)]
    public void The_guide_judges_by_the_group_it_is_given(bool aimerOwnsSolids, int solidsDown, int stripesDown, int ball, bool guideWarns)
    {
        // The local player is fixed to solids so that a guide using the local group would fail.
        // With stripes aiming, 7 solids and 3 stripes down, the 8 must warn, because the aimer
        // still has four stripes to pot.
        var warns = InWorld((_, s) =>
        {
            s.Mode = GameMode.EightBall;
            s.ResetForNewMatch();
            s.PlayersHaveTypes = true;
            s.LocalPlayerOwnsSolids = true;
            s.SolidsPotted = solidsDown;
            s.StripedPotted = stripesDown;
        }, () => FoulDetector.IsWrongBallForAimingGuide(ball, aimerOwnsSolids));

        Assert.Equal(guideWarns, warns);
    }

    // mode, call black, call all, groups assigned, own balls down, lowest 9-ball, must call
    [Theory]
    [InlineData("8", false, false, true, 7, 1, false)]
    [InlineData("8", false, true, false, 0, 1, true)]
    [InlineData("8", true, false, true, 6, 1, false)]
    [InlineData("8", true, false, true, 7, 1, true)]
    [InlineData("8", true, false, false, 7, 1, false)]
    [InlineData("9", true, false, false, 0, 8, false)]
    [InlineData("9", true, false, false, 0, 9, true)]
    [InlineData("9", false, true, false, 0, 2, true)]
    public void A_pocket_must_be_called(string mode, bool callBlack, bool callAll, bool groups, int ownDown, int lowest, bool mustCall)
    {
        // Calling all pockets demands a call even on an open table. Calling only the black needs
        // assigned groups and seven own balls down (six is not enough), or, in 9-ball, the 9 as
        // the lowest ball left.
        var answer = InWorld((gm, s) =>
        {
            s.Mode = mode == "9" ? GameMode.NineBall : GameMode.EightBall;
            gm.CallPocketBlack = callBlack;
            gm.CallPocketAll = callAll;
            s.PlayersHaveTypes = groups;
            s.LocalPlayerOwnsSolids = true;
            s.SolidsPotted = ownDown;
            s.LowestActiveBall = lowest;
        }, FoulDetector.PocketMustBeCalled);

        Assert.Equal(mustCall, answer);
    }

    /// <summary>
    /// Numbers run from 0 for the cue ball to 15, and anything else gives null instead of an
    /// exception. "Ball+3" is there because default integer parsing accepts a leading sign and
    /// would read it as 3.
    /// </summary>
    [Theory]
    [InlineData("WhiteBall", 0)]
    [InlineData("Ball1", 1)]
    [InlineData("Ball15", 15)]
    [InlineData("Ball16", null)]
    [InlineData("Ball", null)]
    [InlineData("Ball+3", null)]
    [InlineData("bumper", null)]
    public void Ball_numbers_are_read_from_tags(string tag, int? number) =>
        Assert.Equal(number, BallTags.TryGetNumber(tag));

    [Fact]
    public void Reports_for_objects_that_are_not_balls_of_the_game_change_nothing()
    {
        var world = new World("rules");
        var log = new MemoryLogSink();
        world.LogSink = log;
        world.Run(() =>
        {
            MatchState.Current.Mode = GameMode.NineBall;
            MatchState.Current.ResetForNewMatch();
            // Ball12 and Ball10 are readable ball tags but do not belong to a 9-ball rack, while
            // "Table" is no ball at all. Each of the three reports must be dropped with one
            // warning, which gives the count checked at the end.
            FoulDetector.JudgePot("Ball12", "Pot1", isShooter: true);
            FoulDetector.JudgePot("Table", "Pot1", isShooter: true);
            FoulDetector.JudgeFirstContact("Ball10", isShooter: true);
            var s = MatchState.Current;
            Assert.False(s.ValidPot || s.WasFoul || s.FirstBallTouched);
            Assert.Equal(9, s.ActiveBalls.Count);
        });
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("[FoulDetector] ")));
    }

    [Fact]
    public void Cushions_count_after_the_first_contact_and_each_object_ball_is_listed_once()
    {
        new World("rules").Run(() =>
        {
            var s = MatchState.Current;
            // This touch comes before the first contact and must not count, so only the three
            // later ones make up the expected total.
            FoulDetector.CountCushion("Ball3");
            FoulDetector.JudgeFirstContact("Ball3", isShooter: true);
            FoulDetector.CountCushion("WhiteBall");
            FoulDetector.CountCushion("Ball3");
            FoulDetector.CountCushion("Ball5");
            Assert.Equal(3, s.BallsTouchedBand);
            // Despite its name, the list holds object balls that met a cushion after the first
            // contact. The cue ball adds to the count but is not listed.
            Assert.Equal(["Ball3", "Ball5"], s.BallTouchBeforeStrike);
            Assert.Equal("Ball3", s.FirstBallContactTag);
        });
    }

    [Fact]
    public void Nine_ball_lowest_ball_follows_the_balls_left_and_is_the_9_when_none_are()
    {
        new World("rules").Run(() =>
        {
            var s = MatchState.Current;
            NineBallRules.InitializeActiveBalls();
            // Potting out of order shows that gaps are skipped: the lowest goes to 2, stays 2 when
            // the 3 drops, then jumps to 4.
            foreach (var n in new[] { 1, 3, 2 }) NineBallRules.OnBallPocketed(n);
            Assert.Equal(4, s.LowestActiveBall);
            NineBallRules.OnBallPocketed(9);
            Assert.True(NineBallRules.NinePottedThisTurn);
            // Potting the 9 early raises its flag but leaves the lowest ball alone, as 4 to 8 are
            // still on the table.
            Assert.Equal(4, s.LowestActiveBall);
            s.ActiveBalls.Clear();
            NineBallRules.RecalculateLowest();
            Assert.Equal(9, s.LowestActiveBall);
            // A fresh set-up must refill the list in ascending order and also clear the flag left
            // by the 9 potted above.
            NineBallRules.InitializeActiveBalls();
            Assert.Equal(Enumerable.Range(1, 9), s.ActiveBalls);
            Assert.False(NineBallRules.NinePottedThisTurn);
        });
    }
}
