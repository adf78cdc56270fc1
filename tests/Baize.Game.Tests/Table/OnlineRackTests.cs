/*
 * Opens one table as room owner and one as its peer, joined by a pumped match connection, and
 * checks that the peer ends with the owner's rack: the same balls shown, at exactly the same
 * positions, with no problems noted on either side.
 */
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Game.Tests.Net;
using Baize.Net.Match;

namespace Baize.Game.Tests.Table;

public sealed class OnlineRackTests
{
    private static TableFixture Open(MatchPeer peer, GameMode mode, bool owner)
    {
        peer.Run(() => SceneObject.DontDestroyOnLoad(peer.Hub.SceneObject));
        return new TableFixture(mode, rackSeed: 3, world: peer.World, setup: gm =>
        {
            gm.OfflineMode = false;
            gm.RoomOwner = owner;
        });
    }

    [Theory]
    [InlineData(GameMode.EightBall)]
    [InlineData(GameMode.NineBall)]
    public void TheOwnersRackArrivesAndThePeerPlacesItsBallsTheSameWay(GameMode mode)
    {
        var peers = new MatchPeers();
        // The peer's table opens first, so it already exists when the owner's table is built and
        // the pump delivers the rack.
        var watcher = Open(peers.B, mode, owner: false);
        var owner = Open(peers.A, mode, owner: true);
        peers.Pump(3);

        Assert.Contains(peers.B.Received, e => e.Code == MatchEventCodes.InitBallPositions);
        // Nine-ball shows balls 1 to 9; 10 to 15 must be both hidden and out of play.
        var last = mode == GameMode.NineBall ? 9 : 15;
        for (var n = 1; n <= 15; n++)
        {
            var shown = n <= last;
            Assert.Equal(shown, watcher.Ball(n).ActiveSelf);
            Assert.Equal(shown, watcher.Watcher(n).BallActive);
            if (shown) Assert.Equal(owner.Body(n).Position, watcher.Body(n).Position);
        }
        if (mode == GameMode.NineBall)
        {
            Assert.Equal(owner.Run(() => Baize.Game.Table.BallRack.NineBallInitialPositions![9]),
                watcher.Run(() => Baize.Game.Table.BallRack.NineBallInitialPositions![9]));
            // The comparison is ordered, so the list must run upwards from 1.
            Assert.Equal(Enumerable.Range(1, 9), watcher.State.ActiveBalls);
        }
        Assert.Empty(peers.A.Problems);
        Assert.Empty(peers.B.Problems);
    }
}
