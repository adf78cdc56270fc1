/*
 * Sends match events from one peer to another over an in-process relay and checks what the
 * receiving MatchEventHub makes of them: a notification, a logged and skipped event, or silence.
 * MatchPeers gives two connected peers, alice as A and bob as B, with alice the master client.
 * RaiseRaw puts a payload on the wire without the typed senders, so that wrong shapes can be sent,
 * and Pump runs the frames that deliver it. Subscriptions are made inside a peer's Run and hear
 * that peer's hub only. The last tests use single peers to follow the hub's own life, from waiting
 * for a client to being destroyed.
 */
using System.Numerics;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Scene;
using Baize.Game.Core;
using Baize.Game.Net;
using Microsoft.Extensions.Time.Testing;
using Baize.Net.Match;

namespace Baize.Game.Tests.Net;

/// <summary>How the hub reads each payload shape; "a" sends raw payloads, "b"'s hub judges them.</summary>
public class HubDispatchTests
{
    /// <summary>
    /// Vector i is (i, 2i, 3i), so a received vector tells which index it came from. 48 vectors are
    /// three for each of 16 balls.
    /// </summary>
    private static Vector3[] Physics(int vectors) => Enumerable.Range(0, vectors).Select(i => new Vector3(i, 2 * i, 3 * i)).ToArray();

    /// <summary>
    /// The columns are a label, the payload, the number of vectors delivered and the warning. A
    /// null count means that the notification must not be raised at all.
    /// </summary>
    public static TheoryData<string, object?, int?, string?> StreamPayloads => new()
    {
        { "bare vector array", Physics(48), 48, null },
        { "wrapped in an object array", new object?[] { Physics(48) }, 48, null },
        { "an int", 7, null, "[PhotonMatchSync] BALL_PHYSICS_STREAM: unexpected payload type Int32 — skipping." },
        { "empty object array", Array.Empty<object?>(), null, "[PhotonMatchSync] BALL_PHYSICS_STREAM: unexpected payload type Object[] — skipping." },
        { "no payload", null, null, "[PhotonMatchSync] BALL_PHYSICS_STREAM: unexpected payload type null — skipping." },
    };

    [Theory]
    [MemberData(nameof(StreamPayloads))]
    public void Physics_stream_payloads(string why, object? payload, int? delivered, string? warning)
    {
        var peers = new MatchPeers();
        Vector3[]? got = null;
        // Stays null unless the event is raised, so a skipped payload compares equal to the null
        // in the table.
        peers.B.Run(() => MatchEventHub.OnPhysicsStreamReceived += f => got = f);
        peers.A.RaiseRaw(MatchEventCodes.BallPhysicsStream, payload);
        peers.Pump();

        Assert.Equal(delivered, got?.Length);
        // A case without a warning must leave the problem list empty, and one with a warning must
        // log just that line.
        Assert.Equal(warning is null ? [] : new[] { warning }, peers.B.Problems);
        // The label only names the case in the test results.
        _ = why;
    }

    /// <summary>
    /// The number of positions is the number of vectors divided by three, rounded down: 48 give 16,
    /// 47 give 15 and 2 give 0. Too few vectors still raise the notification with an empty array,
    /// whereas a wrong type raises nothing and leaves a warning.
    /// </summary>
    public static TheoryData<string, object?, int?, bool, string?> FinalPayloads => new()
    {
        { "positions and flags", new object?[] { Physics(48), new byte[16] }, 16, true, null },
        { "positions only in an array", new object?[] { Physics(48) }, 16, false, null },
        { "flags of the wrong type are ignored", new object?[] { Physics(48), new bool[16] }, 16, false, null },
        { "bare vector array", Physics(48), 16, false, null },
        { "47 vectors give 15 positions", new object?[] { Physics(47) }, 15, false, null },
        { "fewer than 3 vectors give none", Physics(2), 0, false, null },
        { "element 0 not vectors", new object?[] { new float[48], new byte[16] }, null, false,
            "[PhotonMatchSync] BALL_POSITIONS_FINAL: element 0 is not a vector array (Single[]) — skipping." },
        { "a string", "x", null, false, "[PhotonMatchSync] BALL_POSITIONS_FINAL: unexpected payload type String — skipping." },
        { "empty object array", Array.Empty<object?>(), null, false,
            "[PhotonMatchSync] BALL_POSITIONS_FINAL: unexpected payload type Object[] — skipping." },
    };

    [Theory]
    [MemberData(nameof(FinalPayloads))]
    public void Final_positions_payloads(string why, object? payload, int? positions, bool withFlags, string? warning)
    {
        var peers = new MatchPeers();
        (Vector3[] P, byte[]? F)? got = null;
        peers.B.Run(() => MatchEventHub.OnFinalPositionsReceived += (p, f) => got = (p, f));
        peers.A.RaiseRaw(MatchEventCodes.BallPositionsFinal, payload);
        peers.Pump();

        Assert.Equal(positions, got?.P.Length);
        // Skipped payloads have no positions to look at, so the contents are compared only when
        // something arrived.
        if (got is { } g)
        {
            Assert.Equal(withFlags, g.F is not null);
            // Position i has to be vector 3i of the payload: for i = 2 that is vector 6, (6, 12,
            // 18). Taking the first 16 vectors instead would pass the length check and fail here.
            Assert.Equal(Enumerable.Range(0, g.P.Length).Select(i => new Vector3(3 * i, 6 * i, 9 * i)), g.P);
        }
        Assert.Equal(warning is null ? [] : new[] { warning }, peers.B.Problems);
        _ = why;
    }

    /// <summary>
    /// Each payload differs from what its event is read as, some only slightly: 2L is a long where
    /// an int is expected, and the snapshot array has entries that are all null.
    /// </summary>
    public static TheoryData<byte, object?> MistypedReads => new()
    {
        { MatchEventCodes.CueRotation, Vector3.One },
        { MatchEventCodes.CuePowerPosition, Quaternion.Identity },
        { MatchEventCodes.SpinChanged, null },
        { MatchEventCodes.WhiteBallDragging, new[] { 1f, 2f, 3f } },
        { MatchEventCodes.NineBallRespawn, 9 },
        { MatchEventCodes.PocketCalled, 2L },
        { MatchEventCodes.InitBallPositions, new object?[] { Vector3.One } },
        { MatchEventCodes.ShotExecuted, Vector3.One },
        { MatchEventCodes.MatchSnapshot, new object?[17] },
    };

    [Theory]
    [MemberData(nameof(MistypedReads))]
    public void A_mistyped_payload_is_logged_once_and_the_next_event_still_arrives(byte code, object? payload)
    {
        var peers = new MatchPeers();
        var strikes = 0;
        peers.B.Run(() =>
        {
            // Some events are read only if somebody listens, so without a subscriber the wrong
            // type would go unnoticed and nothing would be logged.
            Subscribe(code);
            MatchEventHub.OnBallsStruck += () => strikes++;
        });
        peers.A.RaiseRaw(code, payload);
        // Sent behind the bad event and delivered by the same pump, so it arrives only if the
        // exception did not stop the dispatch.
        peers.A.Run(() => peers.A.Hub.SendBallsStruck());
        peers.Pump();

        var line = Assert.Single(peers.B.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        // Only the start is compared, because the exception text that follows depends on the
        // payload.
        Assert.StartsWith($"[PhotonMatchSync] Event {code} handler threw (swallowed to keep connection alive): ", line.Message);
        Assert.Equal(1, strikes);
    }

    /// <summary>
    /// Adds an empty listener for the events that are read on demand. Codes without a case here get
    /// none: initial positions, shots and snapshots are read, and so fail, without a subscriber
    /// too.
    /// </summary>
    private static void Subscribe(byte code)
    {
        switch (code)
        {
            case MatchEventCodes.CueRotation: MatchEventHub.OnCueRotationReceived += _ => { }; break;
            case MatchEventCodes.CuePowerPosition: MatchEventHub.OnCuePowerPositionReceived += _ => { }; break;
            case MatchEventCodes.SpinChanged: MatchEventHub.OnSpinChanged += _ => { }; break;
            case MatchEventCodes.WhiteBallDragging: MatchEventHub.OnWhiteBallDragging += _ => { }; break;
            case MatchEventCodes.NineBallRespawn: MatchEventHub.OnNineBallRespawn += _ => { }; break;
            case MatchEventCodes.PocketCalled: MatchEventHub.OnPocketCalled += _ => { }; break;
        }
    }

    [Fact]
    public void Typed_streams_are_not_read_when_nobody_listens()
    {
        var peers = new MatchPeers();
        peers.A.RaiseRaw(MatchEventCodes.CueRotation, "not a quaternion");
        peers.A.RaiseRaw(MatchEventCodes.PocketCalled, "not an int");
        peers.Pump();
        // A cast of either string would have thrown and been logged, so an empty log shows that
        // the payloads were never read.
        Assert.Empty(peers.B.Log.Lines);
    }

    [Fact]
    public void Typed_values_reach_their_notifications()
    {
        var peers = new MatchPeers();
        // One list for all notifications, so their order is checked as well. The vector events
        // carry a tag, since their values have the same type and a mix-up would otherwise be hard
        // to see.
        var got = new List<object>();
        peers.B.Run(() =>
        {
            MatchEventHub.OnCueRotationReceived += q => got.Add(q);
            MatchEventHub.OnCuePowerPositionReceived += v => got.Add(("power", v));
            MatchEventHub.OnSpinChanged += v => got.Add(("spin", v));
            MatchEventHub.OnWhiteBallDragging += v => got.Add(("drag", v));
            MatchEventHub.OnNineBallRespawn += v => got.Add(("respawn", v));
            MatchEventHub.OnPocketCalled += p => got.Add(p);
            // A missing array is recorded as -1, to keep it apart from an empty one.
            MatchEventHub.OnInitPositionsReceived += r => got.Add(r?.Length ?? -1);
            MatchEventHub.OnWhiteBallDragStartPreStrike += () => got.Add("pre");
            MatchEventHub.OnWhiteBallDragEnd += () => got.Add("end");
            MatchEventHub.OnWhiteBallDragStartPostStrike += () => got.Add("post");
            MatchEventHub.OnClientBallsStoppedConfirmed += () => got.Add("stopped");
            MatchEventHub.OnMatchLoseReceived += () => got.Add("lose");
        });
        var q = Quaternion.CreateFromYawPitchRoll(0.1f, 0, 0);
        peers.A.Run(() =>
        {
            var hub = peers.A.Hub;
            hub.SendCueRotation(q);
            hub.SendCuePowerPosition(Vector3.UnitX);
            hub.SendSpinChanged(Vector3.UnitY);
            hub.SendWhiteBallDragging(Vector3.UnitZ);
            hub.SendNineBallRespawn(Vector3.One);
            hub.SendPocketCalled(5);
            hub.SendInitBallPositions(new Vector3[15]);
            hub.SendWhiteBallDragStartPreStrike();
            hub.SendWhiteBallDragEnd();
            hub.SendWhiteBallDragStartPostStrike();
            hub.SendBallsStoppedConfirmation();
            hub.SendMatchLose();
        });
        // Initial positions without a payload are passed on as null and not treated as an error,
        // which gives the -1 at the end of the expected list.
        peers.A.RaiseRaw(MatchEventCodes.InitBallPositions, null);
        // The code 99 must leave no trace, neither in the list nor in the log.
        peers.A.RaiseRaw(99, "an unknown code is ignored");
        peers.Pump();

        Assert.Equal(
            new object[]
            {
                q, ("power", Vector3.UnitX), ("spin", Vector3.UnitY), ("drag", Vector3.UnitZ), ("respawn", Vector3.One), 5, 15,
                "pre", "end", "post", "stopped", "lose", -1,
            },
            got);
        Assert.Empty(peers.B.Log.Lines);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_later_events_still_arrive()
    {
        var peers = new MatchPeers();
        var shots = 0;
        // Only the first shot throws. The counter goes up before the throw, so it shows that both
        // shots reached the subscriber.
        peers.B.Run(() => MatchEventHub.OnShotReceived += _ => { if (++shots == 1) throw new InvalidOperationException("boom"); });
        // The shooter has to be the sender's own actor, otherwise the hub skips the shot before
        // any subscriber runs.
        var shot = new ShotData { ShooterActorId = peers.A.Actor };
        peers.A.Run(() => { peers.A.Hub.SendShotExecuted(shot); peers.A.Hub.SendShotExecuted(shot); });
        peers.Pump();

        Assert.Equal(2, shots);
        // The stack trace follows the message, so only the beginning of the line can be compared.
        Assert.StartsWith("[PhotonMatchSync] Event 0 handler threw (swallowed to keep connection alive): System.InvalidOperationException: boom",
            Assert.Single(peers.B.Problems));
    }

    [Fact]
    public void A_shot_that_names_another_shooter_than_its_sender_is_skipped()
    {
        var peers = new MatchPeers();
        var shots = 0;
        peers.B.Run(() => MatchEventHub.OnShotReceived += _ => shots++);
        // The ordinary sender passes the wrong shooter on, so it is the receiving hub that
        // compares the shooter with the actor the event came from.
        peers.A.Run(() => peers.A.Hub.SendShotExecuted(new ShotData { ShooterActorId = peers.B.Actor }));
        peers.Pump();

        Assert.Equal(0, shots);
        Assert.Equal([$"[PhotonMatchSync] SHOT_EXECUTED from actor {peers.A.Actor} names shooter {peers.B.Actor} — skipping."], peers.B.Problems);
    }

    /// <summary>
    /// Only a string counts as a sent name. For null or the number 42 the hub falls back to the
    /// opponent name that bob's side has stored, which is alice.
    /// </summary>
    [Theory]
    [InlineData("a plain text", "Carol says hi", "Carol says hi")]
    [InlineData("no payload", null, "alice")]
    [InlineData("a number", 42, "alice")]
    public void Friend_request_shows_the_sent_name_or_the_stored_opponent_name(string why, object? payload, string shown)
    {
        var peers = new MatchPeers();
        string? got = null;
        peers.B.Run(() => MatchEventHub.OnFriendRequestReceived += n => got = n);
        peers.A.RaiseRaw(MatchEventCodes.FriendRequest, payload);
        peers.Pump();
        Assert.Equal(shown, got);
        _ = why;
    }

    [Fact]
    public void A_snapshot_request_is_answered_only_by_the_master_client()
    {
        var peers = new MatchPeers();
        var requests = new List<(string Who, int Actor)>();
        peers.A.Run(() => MatchEventHub.OnSnapshotRequested += r => requests.Add(("alice", r)));
        peers.B.Run(() => MatchEventHub.OnSnapshotRequested += r => requests.Add(("bob", r)));

        // Bob's request reaches alice, the master, who is told the actor number of the one asking,
        // so that the answer can be addressed to him.
        peers.B.Run(() => peers.B.Hub.RequestSnapshot());
        // Aimed straight at the non-master, as a stale sender might after the master moved.
        peers.A.RaiseRaw(MatchEventCodes.SnapshotRequest, null, RaiseEventOptions.ToActors(peers.B.Actor));
        peers.Pump();

        // A single entry shows both halves: alice got the request, and bob's hub dropped the one
        // aimed at him.
        Assert.Equal([("alice", peers.B.Actor)], requests);
    }

    [Fact]
    public void A_snapshot_is_delivered_from_the_master_and_skipped_from_anyone_else()
    {
        var peers = new MatchPeers();
        var snapshots = new List<(string Who, MatchSnapshot S)>();
        peers.A.Run(() => MatchEventHub.OnSnapshotReceived += s => snapshots.Add(("alice", s)));
        peers.B.Run(() => MatchEventHub.OnSnapshotReceived += s => snapshots.Add(("bob", s)));
        var snapshot = new MatchSnapshot { MatchId = "m-7", Phase = "BallInHand", SolidsPotted = 2 };

        // Alice addresses bob alone. Bob then sends the same snapshot without a target, and
        // alice's hub refuses it because he is not the master.
        peers.A.Run(() => peers.A.Hub.SendMatchSnapshot(snapshot, peers.B.Actor));
        peers.B.Run(() => peers.B.Hub.SendMatchSnapshot(snapshot));
        peers.Pump();

        var (who, got) = Assert.Single(snapshots);
        Assert.Equal("bob", who);
        // Compared through the object arrays, so the fields are checked one by one and not by the
        // identity of the snapshot.
        Assert.Equal(snapshot.ToObjectArray(), got.ToObjectArray());
        Assert.Equal([$"[PhotonMatchSync] MATCH_SNAPSHOT from actor {peers.B.Actor}, who is not the master client — skipping."], peers.A.Problems);
    }

    /// <summary>
    /// Waiting and MatchFinished stand for the times before and after play, when a notice from the
    /// peer must not freeze anything. The flag has to agree in two places, the pause controller and
    /// the match state.
    /// </summary>
    [Theory]
    [InlineData(MatchPhase.Waiting, false)]
    [InlineData(MatchPhase.Playing, true)]
    [InlineData(MatchPhase.BallInHand, true)]
    [InlineData(MatchPhase.MatchFinished, false)]
    public void Peer_paused_freezes_only_a_match_in_progress_and_peer_resumed_clears_it(MatchPhase phase, bool pauses)
    {
        var peers = new MatchPeers();
        var b = peers.B;
        var pause = b.Run(() =>
        {
            // The phase is set before the notice arrives, because the hub decides by the phase at
            // that moment.
            MatchState.Current.SetPhase(phase);
            return new SceneObject("MatchPause").AddComponent<MatchPauseController>();
        });
        peers.A.RaiseRaw(MatchEventCodes.PeerPaused, null);
        peers.Pump();

        Assert.Equal(pauses, pause.IsPaused);
        Assert.Equal(pauses, b.Run(() => MatchState.Current.IsPaused));
        if (pauses) Assert.Equal("alice paused…", pause.StatusText);

        // The resume notice carries a payload of 1 where the pause notice had none, and it has to
        // work all the same.
        peers.A.RaiseRaw(MatchEventCodes.PeerResumed, 1);
        peers.Pump();
        Assert.False(pause.IsPaused);
        Assert.False(b.Run(() => MatchState.Current.IsPaused));
    }

    [Fact]
    public void Pause_notices_without_a_pause_controller_change_nothing()
    {
        var peers = new MatchPeers();
        // In this phase a pause would take effect, so the missing controller is the only thing
        // that keeps the match running.
        peers.B.Run(() => MatchState.Current.SetPhase(MatchPhase.Playing));
        peers.A.RaiseRaw(MatchEventCodes.PeerPaused, null);
        peers.A.RaiseRaw(MatchEventCodes.PeerResumed, null);
        peers.Pump();
        Assert.False(peers.B.Run(() => MatchState.Current.IsPaused));
        Assert.Empty(peers.B.Log.Lines);
    }

    [Fact]
    public void The_hub_subscribes_once_the_session_creates_the_client()
    {
        var relay = new LoopbackRelay(new FakeTimeProvider());
        var late = new MatchPeer("late", relay, withClient: false);
        var sender = new MatchPeer("sender", relay);
        // 120 frames are 2 s, well within the 10 s for which the hub waits for a client.
        late.World.TickFrames(120);
        Assert.Null(late.Hub.SubscribedClient);

        // The peer has had its client from the start, but the hub looks for it in the GameManager,
        // so this assignment is what makes it available.
        late.Run(() => GameManager.Instance.RealtimeClient = late.Client);
        late.World.TickFrames(1);
        Assert.Same(late.Client, late.Hub.SubscribedClient);

        var struck = 0;
        late.Run(() => MatchEventHub.OnBallsStruck += () => struck++);
        sender.Client.Connect(new RealtimeAuth("s", "t"));
        late.Client.Connect(new RealtimeAuth("l", "t"));
        // The room must be created before the other client asks to join it by name. The frames
        // after that let both sides finish entering before anything is sent.
        sender.Client.CreateRoom("r", new RoomOptions());
        late.Client.JoinRoom("r");
        sender.World.TickFrames(1);
        late.World.TickFrames(1);
        sender.Run(() => sender.Hub.SendBallsStruck());
        late.World.TickFrames(1);
        Assert.Equal(1, struck);
        Assert.Empty(late.Problems);
    }

    [Fact]
    public void The_hub_gives_up_after_ten_seconds_without_a_client()
    {
        var late = new MatchPeer("late", new LoopbackRelay(new FakeTimeProvider()), withClient: false);
        // Nine seconds in frames, still short of the limit, so nothing may be logged yet. The two
        // seconds that follow carry the total to 11 s and past it.
        late.World.TickFrames(9 * 60);
        Assert.Empty(late.Log.Lines);

        late.World.TickFrames(2 * 60);
        Assert.Equal(
            ["[PhotonMatchSync] The realtime client never became available (waited 10 s) — match events will not be received."],
            late.Problems);

        // Giving up is final: a client that appears afterwards is not picked up, even with another
        // second of frames.
        late.Run(() => GameManager.Instance.RealtimeClient = late.Client);
        late.World.TickFrames(60);
        Assert.Null(late.Hub.SubscribedClient);
    }

    [Fact]
    public void A_second_hub_destroys_its_own_object_and_a_destroyed_hub_stops_listening()
    {
        var peers = new MatchPeers();
        var b = peers.B;
        var second = b.Run(() => new SceneObject("MatchEventHub (2)"));
        // The second hub removes the whole object it was added to, which is why it gets one of its
        // own. The pump lets the destruction happen before it is checked.
        b.Run(() => second.AddComponent<MatchEventHub>());
        peers.Pump();
        Assert.True(second.IsDestroyed);
        Assert.Same(b.Hub, b.Run(() => MatchEventHub.Instance));

        var struck = 0;
        b.Run(() => MatchEventHub.OnBallsStruck += () => struck++);
        // The object is destroyed and a pump run before alice sends, so the event meets a hub that
        // is already gone. Bob's subscription is still there, and the count of 0 therefore shows
        // that the hub stopped listening to the client.
        b.Run(() => Baize.Engine.Scene.Component.Destroy(b.Hub.SceneObject));
        peers.Pump();
        peers.A.Run(() => peers.A.Hub.SendBallsStruck());
        peers.Pump();
        Assert.Equal(0, struck);
        Assert.Null(b.Run(() => MatchEventHub.Instance));
    }
}
