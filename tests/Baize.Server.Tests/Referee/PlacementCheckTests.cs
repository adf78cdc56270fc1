/*
 * Checks PlacementCheck.Refusal alone, without a relay or a match: each case gives a spot and the
 * state of the turn, and the check returns a reason or null for a fair spot.
 */
using System.Numerics;
using Baize.Game.Table;
using Baize.Server.Referee;

namespace Baize.Server.Tests.Referee;

/// <summary>Where a shot may strike the cue ball from, against a table with one object ball on it.</summary>
public sealed class PlacementCheckTests
{
    private static readonly Vector2 ObjectBall = new(1f, 0.5f);
    private static readonly Vector2 CueBallLies = new(-2f, 0f);

    /// <summary>
    /// The spots are built from the game's own limits, so they move with them. Exactly
    /// FreeSpotDistance from the object ball is fair and half of it is refused; without ball in
    /// hand, a shift of 0.01 is already too much.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, bool> Spots() => new()
    {
        // the case; the cue ball's spot; in hand; the break; refused.
        { "in hand, free", 2f, -1f, true, false, false },
        { "in hand, beyond the foot cushion's limit", CueController.MaxPlaceX + 0.1f, 0f, true, false, true },
        { "in hand, beyond the side limit", 0f, CueController.MaxPlaceY + 0.1f, true, false, true },
        { "in hand, over the object ball", ObjectBall.X + (CueController.FreeSpotDistance * 0.5f), ObjectBall.Y, true, false, true },
        { "in hand, touching the object ball", ObjectBall.X + CueController.FreeSpotDistance, ObjectBall.Y, true, false, false },
        { "the break, behind the head line", CueController.HeadLineX - 0.1f, 0f, true, true, false },
        { "the break, past the head line", CueController.HeadLineX + 0.1f, 0f, true, true, true },
        { "not in hand, where it lies", CueBallLies.X, CueBallLies.Y, false, false, false },
        { "not in hand, moved", CueBallLies.X + 0.01f, CueBallLies.Y, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_cue_ball_is_struck_from_a_fair_spot(string spot, float x, float y, bool inHand, bool breakShot, bool refused)
    {
        // The index is the ball's number, with the cue ball at 0. Null means that the ball is not
        // on the table.
        var table = new Vector2?[16];
        table[0] = CueBallLies;
        table[3] = ObjectBall;
        var refusal = PlacementCheck.Refusal(new Vector3(x, y, CueController.PlacedZ), inHand, breakShot, table);
        // The null test binds tighter than ==, so this compares the expected refusal with whether
        // a reason came back.
        Assert.True(refused == refusal is not null, spot + ": " + (refusal ?? "fair"));
    }
}
