/*
 * Checks how match state is reset, how GameManager forwards to it, and that both singletons belong
 * to one World. MatchState.Current and GameManager.Instance resolve against the World that is
 * entered, so test bodies run through one of the two In helpers. The reset tests first fill the
 * state through Dirty, call a reset, then compare both what must change and what must stay.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Game.Core;

namespace Baize.Game.Tests.Core;

public class MatchStateTests
{
    /// <summary>
    /// xUnit constructs the class again for each test case, so every theory row starts with a fresh
    /// World and no state from the row before.
    /// </summary>
    private readonly World _world = new("match-state");

    private T In<T>(Func<T> body)
    {
        // The using declaration keeps the world entered until body has returned and leaves it even
        // when body throws. The result is computed inside, so a caller can compare it outside.
        using var _ = _world.Enter();
        return body();
    }

    private void In(Action body) => _world.Run(body);

    /// <summary>
    /// Gives each field a value that differs from what a reset is expected to leave, so a field the
    /// reset misses shows up in the assertions. IsBreakShot and IsOpenTable are therefore set to
    /// false, as both reset to true. A new resettable field needs a line here as well as an
    /// assertion.
    /// </summary>
    private static void Dirty(MatchState s)
    {
        s.Phase = MatchPhase.BallInHand;
        s.IsPaused = true;
        s.CurrentTurnActorId = 2;
        s.IsMyTurn = true;
        s.IsBreakShot = false;
        s.PlayersHaveTypes = true;
        s.MasterClientOwnsSolids = true;
        s.LocalPlayerOwnsSolids = true;
        s.WasFoul = true;
        s.ValidPot = true;
        s.ValidPotsCount = 3;
        s.FirstBallTouched = true;
        s.BallsTouchedBand = 4;
        s.BallsWereStruck = true;
        s.FaultMessage = "foul";
        s.FirstBallContactTag = "Ball";
        s.BallTouchBeforeStrike.Add("Ball");
        s.HasCueInHand = true;
        s.CueBallPotted = true;
        s.IsOpenTable = false;
        s.SolidsPotted = 5;
        s.StripedPotted = 6;
        s.TurnPottedSolid = true;
        s.TurnPottedStriped = true;
        s.CalledPocket = true;
        s.CalledPocketId = 3;
        s.LocalPlayerWon = true;
        s.LocalPlayerLost = true;
        s.LowestActiveBall = 7;
        s.ActiveBalls.AddRange([7, 9]);
        s.Mode = GameMode.NineBall;
        s.IsTournament = true;
        s.WagerCoins = 500;
        s.MatchId = "m-1";
        s.TournamentRound = 2;
    }

    [Theory]
    [InlineData(GameMode.EightBall, new int[0])]
    [InlineData(GameMode.NineBall, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void ResetForNewMatch_restores_match_values_and_keeps_the_table_choice(GameMode mode, int[] activeBalls)
    {
        In(() =>
        {
            var s = MatchState.Current;
            Dirty(s);
            // Must come after Dirty, which sets NineBall, and before the reset, whose ActiveBalls
            // depend on the mode: empty for EightBall, 1 to 9 for NineBall. The 7 and 9 from Dirty
            // must be replaced, not added to.
            s.Mode = mode;
            s.ResetForNewMatch();

            // Comparing the whole text covers phase, turn, fault, types and both potted counts at
            // once, so a change to the ToString format breaks this test too.
            Assert.Equal("[MatchState] Phase=Waiting Turn=-1 IsMyTurn=False Fault=False Types=False Solids=0 Stripes=0 Mode=" + mode, s.ToString());
            Assert.False(s.IsPaused || s.LocalPlayerOwnsSolids || s.MasterClientOwnsSolids || s.LocalPlayerWon || s.LocalPlayerLost);
            Assert.True(s.IsBreakShot && s.IsOpenTable);
            Assert.Equal(1, s.LowestActiveBall);
            Assert.Equal(activeBalls, s.ActiveBalls);
            AssertTurnCleared(s);
            // Set by the table choice and room properties before the match scene's reset.
            Assert.Equal(mode, s.Mode);
            Assert.True(s.IsTournament);
            Assert.Equal(500, s.WagerCoins);
            Assert.Equal("m-1", s.MatchId);
            Assert.Equal(2, s.TournamentRound);
        });
    }

    [Fact]
    public void ResetTurnVariables_clears_only_the_shot_facts()
    {
        In(() =>
        {
            var s = MatchState.Current;
            Dirty(s);
            s.ResetTurnVariables();

            AssertTurnCleared(s);
            // These outlive a turn and must still hold what Dirty wrote. Had the full match reset
            // run instead, they would read Waiting, 0, false and an empty or refilled list.
            Assert.Equal(MatchPhase.BallInHand, s.Phase);
            Assert.Equal(5, s.SolidsPotted);
            Assert.True(s.PlayersHaveTypes);
            Assert.Equal([7, 9], s.ActiveBalls);
        });
    }

    /// <summary>
    /// Shared by both reset tests, which ties them together: a new match must clear at least
    /// everything that a new turn clears.
    /// </summary>
    private static void AssertTurnCleared(MatchState s)
    {
        Assert.False(s.WasFoul || s.ValidPot || s.FirstBallTouched || s.BallsWereStruck || s.TurnPottedSolid
            || s.TurnPottedStriped || s.CalledPocket || s.HasCueInHand || s.CueBallPotted);
        Assert.Equal(0, s.ValidPotsCount);
        Assert.Equal(0, s.BallsTouchedBand);
        Assert.Equal("", s.FaultMessage);
        Assert.Equal("", s.FirstBallContactTag);
        Assert.Equal(-1, s.CalledPocketId);
        Assert.Empty(s.BallTouchBeforeStrike);
    }

    [Theory]
    [InlineData(MatchPhase.Waiting, true)]
    [InlineData(MatchPhase.Countdown, true)]
    [InlineData(MatchPhase.Playing, false)]
    [InlineData(MatchPhase.BallInHand, false)]
    [InlineData(MatchPhase.CallingPocket, true)]
    [InlineData(MatchPhase.RoundFinished, true)]
    [InlineData(MatchPhase.MatchFinished, true)]
    public void StopTimer_runs_the_clocks_only_while_playing_or_placing(MatchPhase phase, bool stopped)
    {
        // The phase is set and StopTimer read within one entry of the world, so both singletons
        // belong to the same game. Only the resulting bool leaves the lambda.
        Assert.Equal(stopped, In(() =>
        {
            MatchState.Current.SetPhase(phase);
            return GameManager.Instance.StopTimer;
        }));
    }

    [Fact]
    public void Forwarding_properties_read_and_write_the_match_state()
    {
        In(() =>
        {
            var gm = GameManager.Instance;
            var s = MatchState.Current;
            // Writes go through GameManager and are read back from MatchState, under names that
            // sometimes differ: OwnSolids lands in LocalPlayerOwnsSolids, NoTypesPottedSolid in
            // TurnPottedSolid. The numbers 2 to 6 are all different, so two crossed counters would
            // be noticed.
            gm.WasFault = true;
            gm.ValidPot = true;
            gm.ValidPotsCount = 2;
            gm.FirstBallTouched = true;
            gm.BallTouchedBand = 3;
            gm.LocalWon = true;
            gm.LocalLost = true;
            gm.CalledPocket = true;
            gm.CalledPocketID = 4;
            gm.SolidPotted = 5;
            gm.StripedPotted = 6;
            gm.NoTypesPottedSolid = true;
            gm.NoTypesPottedStriped = true;
            gm.OwnSolids = true;
            gm.PlayersHaveTypes = true;
            gm.FaultMessage = "Foul!";
            // Goes the other way: the entry is added on the state and must be visible through
            // GameManager's property.
            s.BallTouchBeforeStrike.Add("Ball");

            Assert.True(s.WasFoul && s.ValidPot && s.FirstBallTouched && s.LocalPlayerWon && s.LocalPlayerLost && s.CalledPocket
                && s.TurnPottedSolid && s.TurnPottedStriped && s.LocalPlayerOwnsSolids && s.PlayersHaveTypes);
            Assert.Equal((2, 3, 4, 5, 6, "Foul!"), (s.ValidPotsCount, s.BallsTouchedBand, s.CalledPocketId, s.SolidsPotted, s.StripedPotted, s.FaultMessage));
            Assert.Equal((2, 3, 4, 5, 6), (gm.ValidPotsCount, gm.BallTouchedBand, gm.CalledPocketID, gm.SolidPotted, gm.StripedPotted));
            Assert.Equal(["Ball"], gm.BallTouchBeforeStrike);
        });
    }

    [Fact]
    public void ResetAllData_clears_match_flags_and_scene_references_but_keeps_profile_and_table()
    {
        In(() =>
        {
            var gm = GameManager.Instance;
            // These five values, up to NameOpponent, must survive ResetAllData; they are compared
            // as one tuple at the end.
            gm.NameMy = "me";
            gm.CoinsCount = 120;
            gm.TableNumber = 3;
            gm.PayoutCoins = 50;
            gm.NameOpponent = "them";
            gm.OfflineMode = true;
            gm.OfflinePlayerTurn = 2;
            gm.OfflinePlayer1OwnSolid = false;
            gm.ReceivedInitPositions = true;
            gm.InitPositions = [Vector3.One];
            gm.MessageTime = 9f;
            gm.OpponentDisconnected = true;
            var ball = new SceneObject("Ball");
            gm.WhiteBall = ball;
            gm.BallHand = ball;
            gm.Balls = [ball];
            gm.AudioSources = [new object()];
            MatchState.Current.Phase = MatchPhase.Playing;
            MatchState.Current.SolidsPotted = 4;

            gm.ResetAllData();

            Assert.False(gm.OfflineMode || gm.ReceivedInitPositions || gm.OpponentDisconnected);
            // The turn goes from 2 back to 1 and the solids flag from false back to true, so these
            // two return to starting values that are not the type defaults.
            Assert.Equal(1, gm.OfflinePlayerTurn);
            Assert.True(gm.OfflinePlayer1OwnSolid);
            Assert.Equal(0f, gm.MessageTime);
            Assert.Null(gm.WhiteBall);
            Assert.Null(gm.BallHand);
            Assert.Null(gm.Balls);
            Assert.Null(gm.AudioSources);
            // The one ResetAllData call on GameManager must reset MatchState as well.
            Assert.Equal(MatchPhase.Waiting, MatchState.Current.Phase);
            Assert.Equal(0, MatchState.Current.SolidsPotted);
            Assert.Equal(("me", 120, 3, 50, "them"), (gm.NameMy, gm.CoinsCount, gm.TableNumber, gm.PayoutCoins, gm.NameOpponent));
        });
    }

    [Fact]
    public void Each_game_instance_has_its_own_singletons()
    {
        var other = new World("other");
        var mine = In(() => { GameManager.Instance.NameMy = "a"; return MatchState.Current; });
        using (other.Enter())
        {
            // The name written in the first world must not appear here, since entering another
            // World yields another GameManager whose name is still unset.
            Assert.Null(GameManager.Instance.NameMy);
            Assert.NotSame(mine, MatchState.Current);
        }
        // Entering the first world again must return the same object: the singleton lives as long
        // as its World and is not rebuilt on each entry.
        Assert.Same(mine, In(() => MatchState.Current));
    }
}
