using System.Numerics;
using Baize.Engine.Platform.Realtime;
using Baize.Net.Match;
using Baize.Server.Referee;
using Baize.Server.Tests.Relay;

namespace Baize.Server.Tests.Referee;

/// <summary>The room's referee on a real relay: what it refuses is a dispute with the room, both players and the shot.</summary>
public sealed class RefereeRefusalTests
{
    private static object?[] Shot(float impulse, int shooter) =>
        new ShotData { ShotPower = new Vector3(impulse, 0, 0), HitPosition = Vector3.Zero, CueBallPosition = Vector3.Zero, ShooterActorId = shooter }.ToObjectArray();

    private static object?[] Turn(int next) => new TurnResult { NextActorId = next, FaultMessage = "" }.ToObjectArray();

    public static TheoryData<string, object?[][], MatchDisputeKind?, int> Matches()
    {
        var full = ShotLimits.StrongestImpulse(10);
        return new TheoryData<string, object?[][], MatchDisputeKind?, int>
        {
            // who sends ("h" host/master, "g" guest), the event code and its payload; then the verdict and its shot.
            { "honest", [["h", 0, Shot(full, 1)], ["h", 30, Turn(2)], ["g", 0, Shot(full / 2, 2)], ["g", 30, Turn(1)]], null, 0 },
            { "guest breaks", [["g", 0, Shot(1, 2)]], MatchDisputeKind.ShotOutOfTurn, 1 },
            { "shooter names the other", [["h", 0, Shot(1, 2)]], MatchDisputeKind.ShotOutOfTurn, 1 },
            { "two shots in a row", [["h", 0, Shot(1, 1)], ["h", 30, Turn(2)], ["h", 0, Shot(1, 1)]], MatchDisputeKind.ShotOutOfTurn, 2 },
            { "over strength", [["h", 0, Shot(full * 1.01f, 1)]], MatchDisputeKind.ShotTooStrong, 1 },
            { "not a number", [["h", 0, Shot(float.NaN, 1)]], MatchDisputeKind.ShotTooStrong, 1 },
            { "short shot", [["h", 0, new object?[] { Vector3.Zero, 1 }]], MatchDisputeKind.UnreadableEvent, 1 },
        };
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public async Task The_referee_refuses_what_no_honest_game_sends(string room, object?[][] events, MatchDisputeKind? verdict, int shot)
    {
        await using var relay = new RelayFixture(o => o.StrongestCuePower = 10);
        var (host, guest) = relay.Pair(room.Replace(' ', '-'));
        var seen = 0;
        host.EventReceived += _ => seen++;
        for (var i = 0; i < events.Length; i++)
        {
            // Each player acts on what it has received, as a game does: the room has forwarded one event before the next is sent.
            var e = events[i];
            var client = (string)e[0]! == "h" ? host : guest;
            client.RaiseEvent((byte)(int)e[1]!, e[2], new RaiseEventOptions(ReceiverGroup.All), new SendOptions(DeliveryMode.Reliable));
            relay.Pump(() => seen == i + 1);
        }

        relay.Pump(() => verdict is null || relay.Server.Disputes.Count == 1);
        relay.PumpFor(verdict is null ? 200 : 20);

        if (verdict is null)
        {
            Assert.Empty(relay.Server.Disputes.All());
            return;
        }

        var dispute = Assert.Single(relay.Server.Disputes.All());
        Assert.Equal(verdict, dispute.Kind);
        Assert.Equal(shot, dispute.Shot);
        Assert.Equal(room.Replace(' ', '-'), dispute.RoomName);
        Assert.Equal(["host-" + dispute.RoomName, "guest-" + dispute.RoomName], dispute.PlayerUserIds);
        Assert.Equal(host.CurrentRoom!.Players.Keys.Single(k => k == dispute.ActorNumber), dispute.ActorNumber);
    }
}
