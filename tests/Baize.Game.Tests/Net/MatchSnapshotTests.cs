/*
 * Covers the match snapshot from capture to use: TakeSnapshot reads balls and state, ToObjectArray
 * and FromObjectArray carry the result as 18 positional elements, and ApplyToMatchState writes it
 * into a receiver's state. Sample supplies a filled snapshot that the codec and apply tests alter
 * one aspect at a time. Tests that touch MatchState or scene objects run inside _world, because
 * that state is reached through the entered world.
 */
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;

namespace Baize.Game.Tests.Net;

public class MatchSnapshotTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so state changed in one case
    /// does not leak into the next.
    /// </summary>
    private readonly World _world = new("snapshot");

    /// <summary>
    /// Builds new arrays on each call, so a test may overwrite elements freely. Ball n owns floats
    /// 3n to 3n + 2, which puts ball 2 at (3, 3.5, 4), and balls whose number divides by 3 are
    /// inactive.
    /// </summary>
    private static MatchSnapshot Sample() => new()
    {
        MatchId = "t-1-r2",
        GameMode = "NineBall",
        IsTournament = true,
        TournamentRound = 2,
        Phase = "BallInHand",
        CurrentActorId = 2,
        RemainingTimerSeconds = 37.5f,
        BallPositionData = Enumerable.Range(0, 48).Select(i => i * 0.5f).ToArray(),
        BallsActive = Enumerable.Range(0, 16).Select(i => i % 3 != 0).ToArray(),
        PlayersHaveTypes = true,
        MasterClientOwnsSolids = true,
        SolidsPotted = 3,
        StripedPotted = 4,
        IsOpenTable = false,
        BallInHand = true,
        IsBreakShot = false,
        LowestActiveBall = 4,
        ActiveBallNumbers = [4, 6, 9],
    };

    [Fact]
    public void Round_trips_all_eighteen_elements()
    {
        var array = Sample().ToObjectArray();
        Assert.Equal(18, array.Length);
        Assert.Equal(array, MatchSnapshot.FromObjectArray(array).ToObjectArray());
    }

    [Fact]
    public void Empty_fields_are_written_with_their_defaults()
    {
        // The writer puts empty strings and arrays here, never null, although the decoder does
        // accept null in those places.
        Assert.Equal(
            new object?[] { "", "EightBall", false, 0, "Playing", 0, 0f, Array.Empty<float>(), Array.Empty<bool>(), false, false, 0, 0, false, false, false, 0, Array.Empty<int>() },
            new MatchSnapshot().ToObjectArray());
    }

    [Fact]
    public void Null_strings_and_arrays_decode_as_no_value()
    {
        var array = Sample().ToObjectArray();
        // These are the string and array elements. The others are value types, for which null is
        // rejected, as the cases for elements 2 and 13 below show.
        foreach (var i in new[] { 0, 1, 4, 7, 8, 17 }) array[i] = null;
        var s = MatchSnapshot.FromObjectArray(array);
        Assert.Null(s.MatchId);
        Assert.Null(s.GameMode);
        Assert.Null(s.Phase);
        Assert.Null(s.BallPositionData);
        Assert.Null(s.BallsActive);
        Assert.Null(s.ActiveBallNumbers);
    }

    /// <summary>
    /// Types must match exactly, with no numeric conversion even where it would lose nothing: the
    /// long 2 is refused for an int, and the int 37 for a float. An enum value does not replace its
    /// name, nor an object array a typed one.
    /// </summary>
    public static TheoryData<int, object?> Corruptions => new()
    {
        { 0, 5 },
        { 1, GameMode.NineBall },
        { 2, null },
        { 3, 2L },
        { 5, "2" },
        { 6, 37.5 },
        { 6, 37 },
        { 7, new double[48] },
        { 7, new Vector3[16] },
        { 8, new byte[16] },
        { 9, 1 },
        { 13, null },
        { 16, (short)4 },
        { 17, new uint[] { 4 } },
        { 17, new object?[] { 4 } },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Decode_rejects_a_wrongly_typed_element(int index, object? value)
    {
        var array = Sample().ToObjectArray();
        array[index] = value;
        var ex = Assert.Throws<FormatException>(() => MatchSnapshot.FromObjectArray(array));
        // The message has to name the failing index, so a bad payload can be traced to its field.
        Assert.Contains($"element {index}", ex.Message);
    }

    [Fact]
    public void Decode_rejects_a_short_array()
    {
        Assert.Throws<FormatException>(() => MatchSnapshot.FromObjectArray(Sample().ToObjectArray()[..17]));
    }

    /// <summary>
    /// The sample says the master owns solids. The master therefore reads that as its own group,
    /// while the other player gets the opposite, false.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Apply_sets_the_rule_state_with_groups_relative_to_the_master(bool isMaster, bool localOwnsSolids)
    {
        _world.Run(() =>
        {
            var state = MatchState.Current;
            // Both values are set beforehand to differ from what the snapshot could suggest: it
            // names actor 2 and match "t-1-r2", yet neither may overwrite them.
            state.IsMyTurn = true;
            state.MatchId = "mine";
            Sample().ApplyToMatchState(state, isMaster);

            Assert.Equal(GameMode.NineBall, state.Mode);
            Assert.Equal(MatchPhase.BallInHand, state.Phase);
            Assert.True(state.IsTournament);
            Assert.Equal(2, state.TournamentRound);
            Assert.Equal(2, state.CurrentTurnActorId);
            Assert.True(state.PlayersHaveTypes && state.MasterClientOwnsSolids && state.HasCueInHand);
            Assert.Equal(localOwnsSolids, state.LocalPlayerOwnsSolids);
            Assert.Equal((3, 4, false, false, 4), (state.SolidsPotted, state.StripedPotted, state.IsOpenTable, state.IsBreakShot, state.LowestActiveBall));
            Assert.Equal([4, 6, 9], state.ActiveBalls);
            // Left to the receiver: the turn flag and the match id.
            Assert.True(state.IsMyTurn);
            Assert.Equal("mine", state.MatchId);
        });
    }

    /// <summary>
    /// Names must match exactly. "3" is tried because Enum.TryParse accepts digits as a numeric
    /// value, and "playing" because it differs from the real name just in case.
    /// </summary>
    [Theory]
    [InlineData("Dancing")]
    [InlineData("3")]
    [InlineData("playing")]
    [InlineData(null)]
    public void Apply_with_an_unknown_phase_or_mode_keeps_the_receivers(string? name)
    {
        _world.Run(() =>
        {
            var state = MatchState.Current;
            state.Phase = MatchPhase.Playing;
            state.Mode = GameMode.EightBall;
            var s = Sample();
            s.Phase = name;
            s.GameMode = name;
            // With groups not yet assigned, ownership must be left alone. Deriving it here would
            // give false, since the master owns solids and the receiver is not the master, so the
            // true set below reveals a wrong write.
            s.PlayersHaveTypes = false;
            state.LocalPlayerOwnsSolids = true;
            state.ActiveBalls.Add(1);
            // A null list empties the receiver's active balls; it does not keep the 1 added above.
            s.ActiveBallNumbers = null;
            s.ApplyToMatchState(state, isMasterClient: false);

            Assert.Equal(MatchPhase.Playing, state.Phase);
            Assert.Equal(GameMode.EightBall, state.Mode);
            Assert.True(state.LocalPlayerOwnsSolids);
            Assert.Empty(state.ActiveBalls);
        });
    }

    [Fact]
    public void Take_stores_zero_and_inactive_for_missing_balls_and_reads_the_state()
    {
        _world.Run(() =>
        {
            var balls = new SceneObject?[16];
            for (var i = 0; i < 16; i++)
            {
                balls[i] = new SceneObject("Ball" + i);
                balls[i]!.Transform.Position = new Vector3(i, i + 0.5f, -i);
            }
            // Three kinds of absence follow: ball 5 is destroyed, ball 6 has no object, and ball 7
            // exists but is switched off. The first two lose their position, while ball 7 keeps
            // its own and is just marked inactive.
            balls[5]!.Destroy();
            balls[6] = null;
            balls[7]!.SetActive(false);
            var state = MatchState.Current;
            state.Mode = GameMode.NineBall;
            // The mode is set first because the reset fills the active balls for it, 1 to 9 in
            // nine-ball. Phase and turn come afterwards so that the reset cannot replace them.
            state.ResetForNewMatch();
            state.Phase = MatchPhase.Playing;
            state.CurrentTurnActorId = 1;

            var s = MatchSnapshot.TakeSnapshot(balls, null, state, 12f);

            Assert.Equal(new Vector3(4, 4.5f, -4), s.GetBallPosition(4));
            Assert.Equal(Vector3.Zero, s.GetBallPosition(5));
            Assert.Equal(Vector3.Zero, s.GetBallPosition(6));
            Assert.Equal(new Vector3(7, 7.5f, -7), s.GetBallPosition(7));
            Assert.Equal(Enumerable.Range(0, 16).Select(i => i is not (5 or 6 or 7)), s.BallsActive);
            Assert.Equal(("NineBall", "Playing", 1, 12f), (s.GameMode, s.Phase, s.CurrentActorId, s.RemainingTimerSeconds));
            Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9], s.ActiveBallNumbers!);

            // Flags passed by the caller win over those read from the objects, so even balls 5, 6
            // and 7 are reported active.
            var given = Enumerable.Repeat(true, 16).ToArray();
            Assert.All(MatchSnapshot.TakeSnapshot(balls, given, state, 0f).BallsActive!, Assert.True);
        });
    }

    /// <summary>
    /// A ball needs all three of its floats. Ball 1 uses indexes 3 to 5, so five floats give zero
    /// and six give (4, 5, 6). Numbers outside the data, such as -1 and 16, give zero too and do
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData(0, 3, true)]
    [InlineData(1, 5, false)]
    [InlineData(1, 6, true)]
    [InlineData(-1, 48, false)]
    [InlineData(16, 48, false)]
    public void GetBallPosition_is_zero_past_the_data(int ball, int floats, bool found)
    {
        // Counting starts at 1 so that no stored component is zero and a found ball cannot pass
        // for a missing one.
        var s = new MatchSnapshot { BallPositionData = Enumerable.Range(1, floats).Select(i => (float)i).ToArray() };
        var expected = found ? new Vector3(3 * ball + 1, 3 * ball + 2, 3 * ball + 3) : Vector3.Zero;
        Assert.Equal(expected, s.GetBallPosition(ball));
    }
}
