using System.Numerics;
using Baize.Game.Core;
using Baize.Game.Table;

namespace Baize.Server.Referee;

/// <summary>
/// Where a shot may strike the cue ball from: with the ball in hand, anywhere within the game's placement
/// limits (behind the head line on the break) and clear of every other ball; otherwise where it lies.
/// </summary>
internal static class PlacementCheck
{
    /// <summary>Float slack: a placed ball's spot went through a few sums on the shooter's table.</summary>
    private const float Slack = 1e-3f;

    /// <summary>A cue ball not in hand is struck where the snapped table left it: the same bits, give or take a step's rounding.</summary>
    private const float RestingSlack = 1e-4f;

    /// <summary>Null for a fair spot, else why it is not one.</summary>
    public static string? Refusal(Vector3 cueBall, bool inHand, bool breakShot, Vector2?[] table)
    {
        var spot = new Vector2(cueBall.X, cueBall.Y);
        if (!float.IsFinite(spot.X) || !float.IsFinite(spot.Y))
        {
            return "the cue ball's spot is not a number";
        }

        if (!inHand && !breakShot)
        {
            return table[BallNumbering.CueBall] is { } lies && Vector2.Distance(lies, spot) > RestingSlack
                ? FormattableString.Invariant($"the cue ball struck from {spot}, it lies at {lies}")
                : null;
        }

        var maxX = breakShot ? CueController.HeadLineX : CueController.MaxPlaceX;
        if (spot.X < CueController.MinPlaceX - Slack || spot.X > maxX + Slack
            || spot.Y < CueController.MinPlaceY - Slack || spot.Y > CueController.MaxPlaceY + Slack)
        {
            return FormattableString.Invariant($"the cue ball placed at {spot}, outside the ball-in-hand limits");
        }

        for (var n = 1; n < table.Length; n++)
        {
            if (table[n] is { } other && Vector2.Distance(other, spot) < CueController.FreeSpotDistance - Slack)
            {
                return FormattableString.Invariant($"the cue ball placed at {spot}, over ball {n} at {other}");
            }
        }

        return null;
    }
}
