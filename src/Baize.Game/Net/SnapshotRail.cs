using Baize.Game.Core;
using Baize.Game.MatchUi;

namespace Baize.Game.Net;

/// <summary>
/// Puts the potted-ball rail back as a received snapshot's table says. A rejoined or restarted machine has
/// missed the pots that built its rail, so the rail is rebuilt from the balls still on the table.
/// </summary>
public static class SnapshotRail
{
    /// <summary>Rebuilds <paramref name="rail"/> from <paramref name="snapshot"/>, after the snapshot was applied to <paramref name="state"/>.</summary>
    public static void Rebuild(PottedBallsRail? rail, MatchSnapshot snapshot, MatchState state)
    {
        if (rail is null) return;
        if (state.Mode == GameMode.NineBall)
        {
            // The snapshot does not say who potted which ball; the rail starts over rather than show a guess.
            rail.InitNineBallGUI();
            return;
        }
        if (snapshot.BallsActive is not { Length: BallNumbering.BallCount } active) return;
        rail.RemovedBallsSolid.Clear();
        rail.RemovedBallsStriped.Clear();
        for (var number = 1; number < BallNumbering.BallCount; number++)
        {
            if (active[number] || BallNumbering.IsBlack(number)) continue;
            (BallNumbering.IsSolid(number) ? rail.RemovedBallsSolid : rail.RemovedBallsStriped).Add(number - 1);
        }
        if (state.PlayersHaveTypes) rail.ShowPottedBalls(state.LocalPlayerOwnsSolids);
    }
}
