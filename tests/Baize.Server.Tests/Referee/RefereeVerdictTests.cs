/*
 * Plays scripted matches through a real relay and checks what its referee makes of them: a
 * dispute, a winner in the ledger, or neither. Script builds the events with a MirrorShooter,
 * which works out what an honest shooter would send, and then changes one thing for the dishonest
 * scenarios. Play sends them in order and waits for each to be forwarded, since the referee's
 * judgement depends on that order. The tests then pump until the expected outcome appears, or for
 * a fixed time when nothing should happen.
 */
using System.Numerics;
using Baize.Engine.Platform.Realtime;
using Baize.Game.Core;
using Baize.Game.Rules;
using Baize.Net.Match;
using Baize.Net.Relay;
using Baize.Server.Referee;
using Baize.Server.Relay;
using Baize.Server.Tests.Relay;

namespace Baize.Server.Tests.Referee;

/// <summary>
/// Racked matches on a real relay: the referee's own judgement, the relay's view of the seats and the server's
/// clock decide each match; what no honest game sends is a dispute, and a disputed match records no result.
/// </summary>
public sealed class RefereeVerdictTests
{
    /// <summary>
    /// Seat changes share the code field with the events. They are negative so that they cannot
    /// collide with an event code, which is sent as a byte.
    /// </summary>
    private const int GuestLeaves = -1;
    private const int GuestDrops = -2;
    private const int HostDrops = -3;

    /// <summary>
    /// A shot with no impulse leaves the cue ball where it was struck from and hits nothing. That
    /// makes the break a miss and lets the next shot start from BreakSpot again.
    /// </summary>
    private static readonly Vector3 Still = Vector3.Zero;

    private static object?[] TimeOut(int next) =>
        new TurnResult { WasFoul = true, FaultMessage = FoulMessages.RanOutOfTime, NextActorId = next }.ToObjectArray();

    /// <summary>Who acts ("h" host, the master; "g" guest), the event code (or a seat change) and its payload.</summary>
    private static List<(string Who, int Code, object? Payload)> Script(string scenario)
    {
        var mode = scenario.Contains("9-ball", StringComparison.Ordinal) ? GameMode.NineBall : GameMode.EightBall;
        var mirror = new MirrorShooter(mode);
        // The scenarios below spoil this copy. The mirror's own rack stays legal, and its break
        // has been worked out from the legal one.
        var rack = (Vector3[])mirror.Rack.Clone();
        var breakShot = MirrorShooter.Shot(1, MirrorShooter.BreakSpot, Still);
        var (final, turn) = mirror.Play(breakShot, 1);
        // The order a game sends them in: the rack, the shot, the final positions and the turn
        // result.
        var honestBreak = new List<(string, int, object?)> { ("h", 198, rack), ("h", 0, breakShot), ("h", 6, final), ("h", 30, turn) };
        switch (scenario)
        {
            case "honest break, the guest strikes where the cue ball lies":
                return [.. honestBreak, ("g", 0, MirrorShooter.Shot(2, MirrorShooter.BreakSpot, Still))];
            case "honest 9-ball break":
                return honestBreak;
            case "the master's time-out comes after the guest's shot":
                // The shot reached the relay first: it stands on both tables, and the time-out is set aside.
                return [.. honestBreak, ("g", 0, MirrorShooter.Shot(2, MirrorShooter.BreakSpot, Still)), ("h", 30, TimeOut(1))];
            // Element n − 1 holds ball n, so this swaps the 8 with ball 2.
            case "the 8 out of its spot":
                (rack[7], rack[1]) = (rack[1], rack[7]);
                return [("h", 198, rack)];
            case "a ball off the triangle":
                rack[2] += new Vector3(0.5f, 0f, 0f);
                return [("h", 198, rack)];
            // Ball 1 belongs at the apex in this rack; the swap puts the 9 there.
            case "9-ball rack with the 9 at the apex":
                (rack[0], rack[8]) = (rack[8], rack[0]);
                return [("h", 198, rack)];
            case "break from beyond the head line":
                // BreakSpot lies 0.5 behind the head line, so a shift of 1 puts the cue ball 0.5
                // beyond it.
                return [("h", 198, rack), ("h", 0, MirrorShooter.Shot(1, MirrorShooter.BreakSpot + new Vector3(1f, 0f, 0f), Still))];
            case "the guest moves the cue ball without ball in hand":
                return [.. honestBreak, ("g", 0, MirrorShooter.Shot(2, MirrorShooter.BreakSpot + new Vector3(0f, 0.3f, 0f), Still))];
            case "a match-over claim on a missed break":
                // The shot and its final positions are honest, so the claimed result is the one
                // thing the referee can object to.
                return [("h", 198, rack), ("h", 0, breakShot), ("h", 6, final),
                    ("h", 30, new TurnResult { IsMatchOver = true, MasterClientWon = true, NextActorId = 1, FaultMessage = "" }.ToObjectArray())];
            case "a missed break that keeps the turn":
                return [("h", 198, rack), ("h", 0, breakShot), ("h", 6, final),
                    ("h", 30, new TurnResult { ContinueTurn = true, NextActorId = 1, FaultMessage = "" }.ToObjectArray())];
            case "a break's result without its final positions":
                // The turn result itself is the honest one; it is refused because the final
                // positions were not sent before it.
                return [("h", 198, rack), ("h", 0, breakShot), ("h", 30, turn)];
            case "a time-out at once":
                return [("h", 198, rack), ("h", 30, TimeOut(2))];
            case "the guest's confirmed leave":
                return [.. honestBreak, ("g", 20, null)];
            case "the guest leaves the room":
                return [.. honestBreak, ("g", GuestLeaves, null)];
            default:
                throw new ArgumentException(scenario);
        }
    }

    /// <summary>
    /// A dispute raised before the first shot has shot 0, as with a bad rack or an early time-out.
    /// The guest's shot after the break is shot 2.
    /// </summary>
    public static TheoryData<string, MatchDisputeKind?, int, string?> Scenarios() => new()
    {
        // the scenario; the dispute and its shot, or none; the recorded winner, or none.
        { "honest break, the guest strikes where the cue ball lies", null, 0, null },
        { "honest 9-ball break", null, 0, null },
        { "the master's time-out comes after the guest's shot", null, 0, null },
        { "the 8 out of its spot", MatchDisputeKind.IllegalRack, 0, null },
        { "a ball off the triangle", MatchDisputeKind.IllegalRack, 0, null },
        { "9-ball rack with the 9 at the apex", MatchDisputeKind.IllegalRack, 0, null },
        { "break from beyond the head line", MatchDisputeKind.IllegalPlacement, 1, null },
        { "the guest moves the cue ball without ball in hand", MatchDisputeKind.IllegalPlacement, 2, null },
        { "a match-over claim on a missed break", MatchDisputeKind.TurnResultDiffers, 1, null },
        { "a missed break that keeps the turn", MatchDisputeKind.TurnResultDiffers, 1, null },
        { "a break's result without its final positions", MatchDisputeKind.TurnResultDiffers, 1, null },
        { "a time-out at once", MatchDisputeKind.EarlyTimeOut, 0, null },
        { "the guest's confirmed leave", null, 0, "host" },
        { "the guest leaves the room", null, 0, "host" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public async Task The_referee_decides_a_racked_match(string scenario, MatchDisputeKind? verdict, int shot, string? winner)
    {
        await using var relay = new RelayFixture();
        // Room names are made from a hash because the scenario texts are sentences. String hashes
        // change from one process to the next, so the name is only compared within this run.
        var name = "m" + Math.Abs(scenario.GetHashCode(StringComparison.Ordinal)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (host, guest) = relay.Pair(name);
        Play(relay, host, guest, Script(scenario));

        // Waits for the dispute or the winner the case expects. With neither expected the
        // condition holds at once, and the extra 100 ms below give an unwanted dispute time to
        // show up.
        relay.Pump(() => verdict is null ? winner is null || RefereeWinner(relay, name) is not null : relay.Server.Disputes.Count == 1);
        relay.PumpFor(100);

        if (verdict is null)
        {
            Assert.True(relay.Server.Disputes.Count == 0, string.Join("; ", relay.Server.Disputes.All()));
        }
        else
        {
            var dispute = Assert.Single(relay.Server.Disputes.All());
            Assert.True(verdict == dispute.Kind, dispute.ToString());
            Assert.Equal(shot, dispute.Shot);
            Assert.Equal(1, dispute.MatchNumber);
        }

        // User ids are the seat and the room name joined by a dash. A disputed match expects null
        // here: the referee must not name a winner as well.
        Assert.Equal(winner is null ? null : winner + "-" + name, RefereeWinner(relay, name));
    }

    /// <summary>
    /// After the rack it is the host's turn to break. A clock of 0 seconds runs out at once and the
    /// guest wins; 600 seconds cannot run out during the test. A dropped guest loses the seat after
    /// 200 ms, but if both drop, nobody wins.
    /// </summary>
    public static TheoryData<string, int, int, string?> SeatsAndClock() => new()
    {
        // what happens after the rack; the turn's longest clock in seconds; the player time-to-live in ms; the winner.
        { "nothing", 0, 30000, "guest" },
        { "nothing", 600, 30000, null },
        { "the guest drops", 600, 200, "host" },
        { "both drop", 600, 200, null },
    };

    [Theory]
    [MemberData(nameof(SeatsAndClock))]
    public async Task The_server_clock_and_the_seats_decide_what_no_shot_did(string after, int longestTurnSeconds, int playerTtlMs, string? winner)
    {
        await using var relay = new RelayFixture(o =>
        {
            // With no margin added, the longest turn is the whole limit, so 0 means that the turn
            // has already run out.
            o.LongestTurnSeconds = longestTurnSeconds;
            o.TurnClockMarginSeconds = 0;
        });
        var name = "c" + longestTurnSeconds + "-" + playerTtlMs + "-" + after.Replace(' ', '-');
        var (host, guest) = relay.Pair(name, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = playerTtlMs });
        var events = new List<(string, int, object?)> { ("h", 198, new MirrorShooter(GameMode.EightBall).Rack) };
        if (after != "nothing")
        {
            events.Add(("g", GuestDrops, null));
        }

        if (after == "both drop")
        {
            events.Add(("h", HostDrops, null));
        }

        Play(relay, host, guest, events);
        // A missing winner can only be shown by waiting. 600 ms is three times the 200 ms a
        // dropped player's seat is kept.
        if (winner is null)
        {
            // Past the time-to-live of both drops, and the sweeps after it.
            relay.PumpFor(600);
        }
        else
        {
            relay.Pump(() => RefereeWinner(relay, name) is not null);
        }

        Assert.Empty(relay.Server.Disputes.All());
        Assert.Equal(winner is null ? null : winner + "-" + name, RefereeWinner(relay, name));
    }

    /// <summary>
    /// The counterpart of the time-out sent at once: with a turn of 0 seconds the same claim is no
    /// longer early. The guest's shot follows to show that the turn has passed, as it would
    /// otherwise be a dispute for playing out of turn.
    /// </summary>
    [Fact]
    public async Task A_time_out_once_the_turn_could_have_run_out_passes_the_turn()
    {
        await using var relay = new RelayFixture(o =>
        {
            o.TurnSeconds = 0;
            o.TurnClockMarginSeconds = 0;
        });
        var (host, guest) = relay.Pair("timed-out");
        var rack = new MirrorShooter(GameMode.EightBall).Rack;
        Play(relay, host, guest, [("h", 198, rack), ("h", 30, TimeOut(2)), ("g", 0, MirrorShooter.Shot(2, MirrorShooter.BreakSpot, Still))]);
        relay.PumpFor(200);
        Assert.Empty(relay.Server.Disputes.All());
    }

    /// <summary>
    /// Reads the referee's own outcomes and ignores those from other judges. None gives null, and
    /// more than one makes SingleOrDefault throw, so a match decided twice fails the test.
    /// </summary>
    private static string? RefereeWinner(RelayFixture relay, string room) =>
        relay.Ledger.GetOutcomes(room).SingleOrDefault(o => o.Judge == MatchOutcomeJudge.Referee)?.WinnerUserId;

    /// <summary>
    /// Sends the script one step at a time. The host's client does the counting, and
    /// ReceiverGroup.All returns its own events to it too, so both players' events can be waited
    /// for in the same way. A host drop must therefore come last.
    /// </summary>
    private static void Play(RelayFixture relay, RelayClient host, RelayClient guest, List<(string Who, int Code, object? Payload)> events)
    {
        var seen = 0;
        host.EventReceived += _ => seen++;
        foreach (var (who, code, payload) in events)
        {
            switch (code)
            {
                case GuestLeaves:
                    Assert.True(guest.LeaveRoom());
                    // A leave takes the player out of the room at once, so the count falls to 1.
                    relay.Pump(() => host.CurrentRoom!.PlayerCount == 1);
                    continue;
                case GuestDrops:
                    guest.Disconnect();
                    // A drop keeps the seat as inactive until the player's time-to-live ends, so
                    // the wait looks for the inactive mark and not for a lower count.
                    relay.Pump(() => host.CurrentRoom!.Players.Values.Any(p => p.IsInactive));
                    continue;
                case HostDrops:
                    host.Disconnect();
                    // There is nothing to wait for here, since the client that watches the room is
                    // the one that has gone.
                    continue;
            }

            // Each player acts on what it has received, as a game does: the room has forwarded one event before the next is sent.
            var before = seen;
            var client = who == "h" ? host : guest;
            client.RaiseEvent((byte)code, payload, new RaiseEventOptions(ReceiverGroup.All), new SendOptions(DeliveryMode.Reliable));
            relay.Pump(() => seen > before);
        }
    }
}
