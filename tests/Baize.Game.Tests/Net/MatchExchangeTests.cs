/*
 * Drives the hub on one side of a two-player loopback room and checks what reaches the other side.
 * MatchPeers connects both instances and clears their Received lists, so those lists hold just
 * what a test sends. Hub calls go through Run, which enters that instance's world, and their
 * effects are checked after Pump has ticked both worlds. The first test listens to the hub's
 * decoded events, while the other two read the raw events that MatchPeer records.
 */
using System.Numerics;
using Baize.Engine.Logging;
using Baize.Game.Core;
using Baize.Game.Net;
using Baize.Net.Match;

namespace Baize.Game.Tests.Net;

/// <summary>Two complete game instances exchange a shot's worth of events through the loopback relay.</summary>
public class MatchExchangeTests
{
    /// <summary>
    /// Three vectors belong to each ball, so 48 describe 16 balls. Values depend on both seed and
    /// index, so a swapped frame or a wrong stride shows up: Physics(48, 2)[1] is (3, -1, 0.5).
    /// </summary>
    private static Vector3[] Physics(int vectors, float seed) =>
        Enumerable.Range(0, vectors).Select(i => new Vector3(seed + i, -i, 0.5f * i)).ToArray();

    [Fact]
    public void A_shot_streams_final_positions_and_a_turn_result_arrive_in_order_around_a_dropped_malformed_event()
    {
        var peers = new MatchPeers();
        var (a, b) = (peers.A, peers.B);
        var seen = new List<string>();
        ShotData? shot = null;
        var frames = new List<Vector3[]>();
        var finals = new List<(Vector3[] Positions, byte[]? Flags)>();
        var results = new List<TurnResult>();
        // The events are reached through the type and not through b.Hub, so the handlers are
        // attached with b's world entered.
        b.Run(() =>
        {
            MatchEventHub.OnShotReceived += s => { shot = s; seen.Add("shot"); };
            MatchEventHub.OnPhysicsStreamReceived += f => { frames.Add(f); seen.Add("frame"); };
            MatchEventHub.OnFinalPositionsReceived += (p, f) => { finals.Add((p, f)); seen.Add("final"); };
        });
        // The turn result is read off the same stream by the turn manager, not the hub.
        b.Client.EventReceived += e =>
        {
            // This handler sees the whole stream, so it must check the code before casting: a turn
            // result travels as an element array, but a physics frame does not.
            if (e.Code == MatchEventCodes.TurnResult) { results.Add(TurnResult.FromObjectArray((object?[])e.Content!)); seen.Add("result"); }
        };

        var sent = new ShotData
        {
            ShotPower = new Vector3(3, 4, 0),
            HitPosition = new Vector3(1, 1, 0.1f),
            CueBallPosition = new Vector3(1, 1, 0),
            TrickShotAdd = new Vector3(0, 0.1f, 0),
            ServerTimestamp = 123456,
            ShooterActorId = a.Actor,
        };
        // Ball 3 alone is flagged 0, so flags that are lost or shifted fail the comparison below.
        var flags = Enumerable.Range(0, 16).Select(i => (byte)(i == 3 ? 0 : 1)).ToArray();
        var finalPhysics = Physics(48, 100);
        a.Run(() =>
        {
            a.Hub.SendShotExecuted(sent);
            for (var f = 0; f < 3; f++) a.Hub.SendPhysicsStream(Physics(48, f));
        });
        // Keeps five of the six shot elements, so decoding throws in b's handler. It is raised
        // mid-sequence to prove that the events queued behind it still arrive.
        a.RaiseRaw(MatchEventCodes.ShotExecuted, sent.ToObjectArray()[..5]);
        a.Run(() => a.Hub.SendFinalBallPositions(finalPhysics, flags));
        // A bare vector array is also accepted as final positions. It carries no flags, so the
        // handler gets 16 positions and null.
        a.RaiseRaw(MatchEventCodes.BallPositionsFinal, Physics(48, 200));
        var result = new TurnResult { NextActorId = b.Actor, WasFoul = true, BallInHand = true, FaultMessage = "Foul!" };
        a.RaiseRaw(MatchEventCodes.TurnResult, result.ToObjectArray(), MatchEventCodes.ToAll);
        peers.Pump();

        // Two shots were raised but one is listed, because the short one fails before the event
        // reaches subscribers.
        Assert.Equal(["shot", "frame", "frame", "frame", "final", "final", "result"], seen);
        Assert.Equal(sent.ToString(), shot!.ToString());
        Assert.Equal(Physics(48, 2), frames[2]);
        // The receiver keeps the first of each ball's three vectors: ball 3 comes from index 9,
        // which is (109, -9, 4.5).
        Assert.Equal(Enumerable.Range(0, 16).Select(i => finalPhysics[3 * i]), finals[0].Positions);
        Assert.Equal(flags, finals[0].Flags);
        Assert.Equal(16, finals[1].Positions.Length);
        Assert.Null(finals[1].Flags);
        Assert.Equal(result.ToString(), results.Single().ToString());

        var error = Assert.Single(b.Problems);
        Assert.StartsWith("[PhotonMatchSync] Event 0 handler threw (swallowed to keep connection alive): "
            + "System.FormatException: ShotData: expected 6 elements, got 5.", error);
        // Problems also lets warnings through, so the level is checked separately.
        Assert.Contains(b.Log.Lines, l => l.Level == LogLevel.Error && l.Message == error);
        Assert.Empty(a.Problems);
    }

    [Fact]
    public void Practice_mode_sends_nothing()
    {
        var peers = new MatchPeers();
        var a = peers.A;
        a.Run(() =>
        {
            // Both peers are connected and share a room, so silence below comes from this flag and
            // not from a missing connection.
            GameManager.Instance.OfflineMode = true;
            var hub = a.Hub;
            hub.SendShotExecuted(new ShotData());
            hub.SendPhysicsStream(Physics(48, 0));
            hub.SendFinalBallPositions(Physics(48, 0), new byte[16]);
            hub.SendCueRotation(Quaternion.Identity);
            hub.SendCuePowerPosition(Vector3.One);
            hub.SendBallsStoppedConfirmation();
            hub.SendSpinChanged(Vector3.One);
            hub.SendWhiteBallDragStartPreStrike();
            hub.SendWhiteBallDragging(Vector3.One);
            hub.SendWhiteBallDragEnd();
            hub.SendWhiteBallDragStartPostStrike();
            hub.SendBallsStruck();
            hub.SendMatchLose();
            hub.SendPocketCalled(2);
            hub.SendNineBallRespawn(Vector3.One);
            hub.SendMatchSnapshot(new MatchSnapshot());
            hub.SendMatchSnapshot(new MatchSnapshot(), peers.B.Actor);
            hub.RequestSnapshot();
            hub.SendFriendRequest();
            hub.SendInitBallPositions(new Vector3[15]);
        });
        // Without these ticks the lists could be empty merely because nothing had been delivered
        // yet.
        peers.Pump();

        Assert.Empty(peers.B.Received);
        Assert.Empty(a.Received);
        Assert.Empty(a.Problems);
    }

    [Fact]
    public void Every_send_operation_goes_out_with_its_code_receivers_and_payload()
    {
        var peers = new MatchPeers();
        var (a, b) = (peers.A, peers.B);
        b.Run(() =>
        {
            var hub = b.Hub;
            hub.SendCueRotation(new Quaternion(0, 0, 1, 0));
            hub.SendCuePowerPosition(Vector3.UnitX);
            hub.SendBallsStoppedConfirmation();
            hub.SendSpinChanged(Vector3.UnitY);
            hub.SendWhiteBallDragStartPreStrike();
            hub.SendWhiteBallDragging(Vector3.UnitZ);
            hub.SendWhiteBallDragEnd();
            hub.SendWhiteBallDragStartPostStrike();
            hub.SendBallsStruck();
            hub.SendMatchLose();
            hub.SendPocketCalled(4);
            hub.SendNineBallRespawn(Vector3.One);
            hub.RequestSnapshot();
            hub.SendFriendRequest();
            hub.SendInitBallPositions([Vector3.One]);
        });
        peers.Pump();

        // Order follows the calls above. Operations without data carry null or the int 1, and the
        // friend request carries the sender's NameMy, which MatchPeer set to "bob".
        Assert.Equal(
            new (byte, object?)[]
            {
                (7, new Quaternion(0, 0, 1, 0)), (8, Vector3.UnitX), (10, null), (11, Vector3.UnitY), (14, 1),
                (15, Vector3.UnitZ), (16, 1), (17, 1), (18, 1), (20, null), (22, 4), (35, Vector3.One), (51, null),
                (192, "bob"), (198, new[] { Vector3.One }),
            },
            a.Received.Select(e => (e.Code, e.Content)));
        Assert.All(a.Received, e => Assert.Equal(b.Actor, e.Sender));
        // None of these sends may echo back to the instance that raised them.
        Assert.Empty(b.Received);
    }
}
