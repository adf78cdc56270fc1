using Baize.Game.Core;
using Baize.Game.MatchUi;
using Baize.Game.Net;

namespace Baize.Game.Tests.MatchUi;

/// <summary>The rail of a machine that rejoined, rebuilt from the snapshot's table rather than from pots it never saw.</summary>
public sealed class SnapshotRailTests
{
    /// <summary>
    /// 8-ball: the local group's balls still on the table on the left, the other group's on the right, the
    /// potted ones hidden; a second snapshot replaces the rows rather than adding to them. Without groups the
    /// rail stays hidden but remembers the pots for when the groups come.
    /// </summary>
    [Theory]
    [InlineData(true, true, "2 5 12", "1 3 4 6 7", "15 14 13 11 10 9")]
    [InlineData(true, false, "2 5 12", "15 14 13 11 10 9", "1 3 4 6 7")]
    [InlineData(true, true, "", "1 2 3 4 5 6 7", "15 14 13 12 11 10 9")]
    [InlineData(true, false, "1 2 3 4 5 6 7 9 15", "14 13 12 11 10", "")]
    [InlineData(false, false, "3 11", "", "")]
    public void An_eight_ball_snapshot_rebuilds_each_players_row(bool groups, bool localSolids, string potted, string left, string right)
    {
        var rail = new Rail();
        var pottedNumbers = potted.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        var snapshot = Snapshot(pottedNumbers);
        for (var round = 0; round < 2; round++)
        {
            rail.Run(r =>
            {
                var s = MatchState.Current;
                s.PlayersHaveTypes = groups;
                s.LocalPlayerOwnsSolids = localSolids;
                SnapshotRail.Rebuild(r, snapshot, s);
            });
            rail.Frame();
            Assert.Equal(left, Numbers(rail.Row(left: true)));
            Assert.Equal(right, Numbers(rail.Row(left: false)));
            Assert.Equal(groups ? 14 : 0, rail.Pictures);
        }
        Assert.Equal(groups, rail.Controller.PottedBallsVisible);
        var remembered = rail.Controller.RemovedBallsSolid.Concat(rail.Controller.RemovedBallsStriped).Select(i => i + 1).Order();
        Assert.Equal(pottedNumbers.Order(), remembered);
    }

    /// <summary>9-ball: the snapshot does not say who potted what, so the rail's slots start over.</summary>
    [Fact]
    public void A_nine_ball_snapshot_clears_the_slots()
    {
        var rail = new Rail(GameMode.NineBall);
        rail.Run(r =>
        {
            r.InitNineBallGUI();
            r.AddNineBallPotted(2, localPlayerPotted: true);
            r.AddNineBallPotted(4, localPlayerPotted: false);
        });
        Assert.Equal(2, rail.Pictures);
        rail.Run(r => SnapshotRail.Rebuild(r, Snapshot([2, 4]), MatchState.Current));
        rail.Frame();
        Assert.Empty(rail.Controller.P1Slots);
        Assert.Empty(rail.Controller.P2Slots);
        Assert.Equal(0, rail.Pictures);
    }

    private static MatchSnapshot Snapshot(int[] potted) => new()
    {
        BallsActive = Enumerable.Range(0, BallNumbering.BallCount).Select(n => !potted.Contains(n)).ToArray(),
    };

    private static string Numbers(string row) =>
        string.Join(" ", row.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('@')[0]));
}
