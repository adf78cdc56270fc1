/*
 * Starts a relay for each test and drives clients through connecting, matchmaking, joining,
 * sharing properties and reading the common clock. Calls such as CreateRoom or JoinRoom only start
 * an operation; its outcome shows in client state or through an event while relay.Pump services
 * the clients. The tests therefore attach their handlers before the call whose outcome they
 * record, pump until a condition holds, and only then assert. Every test disposes its own
 * RelayFixture, so fixed room names and ids can be reused between tests.
 */
using Baize.Engine.Platform.Realtime;

namespace Baize.Server.Tests.Relay;

public class RelayRoomTests
{
    /// <summary>
    /// ownerPfId is set on the room but left out of the lobby keys, which lets a test check that it
    /// is hidden in the lobby and readable inside the room.
    /// </summary>
    private static RoomOptions RandomMatch(int fee) => new()
    {
        MaxPlayers = 2,
        PlayerTtlMs = 30000,
        CustomRoomProperties = new() { ["tbl"] = 1, ["mode"] = "8ball", ["fee"] = fee, ["isAvailable"] = true, ["ownerPfId"] = "A" },
        CustomRoomPropertiesForLobby = ["tbl", "mode", "fee", "isAvailable"],
    };

    /// <summary>
    /// Holds the same four keys and values that RandomMatch exposes to the lobby, so only the fee
    /// decides: Filter(100) meets RandomMatch(100), Filter(200) does not.
    /// </summary>
    private static Dictionary<string, object?> Filter(int fee) => new() { ["tbl"] = 1, ["mode"] = "8ball", ["fee"] = fee, ["isAvailable"] = true };

    [Fact]
    public async Task The_identity_comes_from_the_token_and_a_bad_token_is_refused()
    {
        await using var relay = new RelayFixture();
        var client = relay.Client();
        client.NickName = "someone else";
        // The nickname, the claimed id and the id in the token all differ, so the asserts below
        // show which one became the identity.
        Assert.True(client.Connect(new RealtimeAuth("claimed-id", "valid:real-id")));
        relay.Pump(() => client.State == ClientState.ConnectedToMaster);
        Assert.Equal("real-id", client.UserId);
        Assert.Equal("real-id", client.NickName);

        var intruder = relay.Client();
        DisconnectCause? cause = null;
        intruder.Disconnected += c => cause = c;
        // Connect still returns true here, because the refusal only arrives later through
        // Disconnected; "forged" lacks the prefix of an accepted token.
        Assert.True(intruder.Connect(new RealtimeAuth("real-id", "forged")));
        relay.Pump(() => cause is not null);
        Assert.Equal(DisconnectCause.InvalidAuthentication, cause);
        Assert.False(intruder.IsConnected);
    }

    [Fact]
    public async Task Random_matchmaking_meets_on_equal_lobby_properties_only()
    {
        await using var relay = new RelayFixture();
        var a = relay.Connected("A");
        var b = relay.Connected("B");
        var c = relay.Connected("C");
        var created = false;
        a.CreatedRoom += () => created = true;
        // The room is created without a name, so the lobby check below compares against the name
        // read from a.CurrentRoom.
        Assert.True(a.CreateRoom(null, RandomMatch(100)));
        relay.Pump(() => a.InRoom);
        Assert.True(created);
        Assert.True(a.IsMasterClient);
        Assert.Equal(1, a.LocalPlayer!.ActorNumber);

        // The lobby lists the room with its lobby properties only.
        b.JoinLobby();
        relay.Pump(() => b.InLobby && b.RoomList.Count == 1);
        var listed = b.RoomList[0];
        Assert.Equal(a.CurrentRoom!.Name, listed.Name);
        Assert.False(listed.LobbyProperties.ContainsKey("ownerPfId"));
        Assert.Equal(100, listed.LobbyProperties["fee"]);

        short? failure = null;
        c.JoinRandomFailed += (code, _) => failure = code;
        // The only room has fee 100, so asking for 200 finds nothing. True means the request was
        // started, and the failure comes by event, leaving c on the master and able to try again.
        Assert.True(c.JoinRandomRoom(Filter(200), 2));
        relay.Pump(() => failure is not null);
        Assert.Equal(RealtimeErrorCode.NoRandomMatchFound, failure);
        Assert.Equal(ClientState.ConnectedToMaster, c.State);

        RealtimePlayer? entered = null;
        a.PlayerEnteredRoom += p => entered = p;
        Assert.True(b.JoinRandomRoom(Filter(100), 2));
        // Waits for both sides, since b's own join and a's notice of it reach different clients
        // and need not arrive in the same round.
        relay.Pump(() => b.InRoom && entered is not null);
        Assert.Equal(2, b.LocalPlayer!.ActorNumber);
        Assert.False(b.IsMasterClient);
        Assert.Equal("B", entered!.UserId);
        Assert.Equal("A", b.CurrentRoom!.CustomProperties["ownerPfId"]);

        // Full now: the room no longer matches.
        failure = null;
        // The fee matches this time, but A and B hold both places. The earlier code had to be
        // cleared first, or the Pump below would return at once with the old failure.
        Assert.True(c.JoinRandomRoom(Filter(100), 2));
        relay.Pump(() => failure is not null);
        Assert.Equal(RealtimeErrorCode.NoRandomMatchFound, failure);
    }

    /// <summary>
    /// Names the one obstacle the theory below puts in the way of the client "late".
    /// </summary>
    public enum JoinFault
    {
        Full,
        Closed,
        Missing,
        NotExpected,
        Exists,
    }

    [Theory]
    [InlineData(JoinFault.Full, RealtimeErrorCode.GameFull)]
    [InlineData(JoinFault.Closed, RealtimeErrorCode.GameClosed)]
    [InlineData(JoinFault.Missing, RealtimeErrorCode.GameDoesNotExist)]
    [InlineData(JoinFault.NotExpected, RealtimeErrorCode.NotExpectedUser)]
    [InlineData(JoinFault.Exists, RealtimeErrorCode.GameIdAlreadyExists)]
    public async Task Joins_fail_with_the_code_of_the_reason(JoinFault fault, short expected)
    {
        await using var relay = new RelayFixture();
        var owner = relay.Connected("owner");
        var late = relay.Connected("late");
        // Full allows one player, whom the owner already is; the other cases allow two, so a lack
        // of places cannot hide the reason under test.
        var options = new RoomOptions { MaxPlayers = fault == JoinFault.Full ? 1 : 2, IsOpen = fault != JoinFault.Closed };
        if (fault != JoinFault.Missing)
        {
            // For NotExpected the list names "owner" and "friend", so "late" is turned away
            // although one of the two places is free.
            owner.CreateRoom("r", options, fault == JoinFault.NotExpected ? ["owner", "friend"] : null);
            relay.Pump(() => owner.InRoom);
        }

        short? code = null;
        late.JoinRoomFailed += (c, _) => code = c;
        // Exists fails through CreateRoom and the other faults through JoinRoom, so both events
        // feed the same variable.
        late.CreateRoomFailed += (c, _) => code = c;
        Assert.True(fault == JoinFault.Exists ? late.CreateRoom("r", options) : late.JoinRoom("r"));
        relay.Pump(() => code is not null);
        Assert.Equal(expected, code);
        Assert.False(late.InRoom);
        // A refused join must not cost the connection: the client stays ready for another attempt.
        Assert.True(late.IsConnectedAndReady);
    }

    [Fact]
    public async Task An_invitation_room_admits_its_expected_player_through_join_or_create()
    {
        await using var relay = new RelayFixture();
        var invited = relay.Connected("B");
        var inviter = relay.Connected("A");
        var options = new RoomOptions { MaxPlayers = 2, IsVisible = false, PlayerTtlMs = 30000, EmptyRoomTtlMs = 30000 };
        // B calls first, while "BA" does not exist, and so creates it as actor 1.
        invited.JoinOrCreateRoom("BA", options, ["B", "A"]);
        relay.Pump(() => invited.InRoom);
        // The same call now finds the room and joins it, which is why A gets actor number 2 and
        // the master client stays 1.
        inviter.JoinOrCreateRoom("BA", options, ["B", "A"]);
        relay.Pump(() => inviter.InRoom);
        Assert.Equal(2, inviter.LocalPlayer!.ActorNumber);
        Assert.Equal(1, inviter.CurrentRoom!.MasterClientId);

        // Invisible rooms stay out of the lobby.
        var browser = relay.Connected("C");
        browser.JoinLobby();
        relay.Pump(() => browser.InLobby);
        // An empty list right after entering the lobby would prove little, so a wrongly published
        // room gets another 100 ms to show up.
        relay.PumpFor(100);
        Assert.Empty(browser.RoomList);
    }

    [Fact]
    public async Task Properties_reach_everyone_and_a_null_value_removes_the_key()
    {
        await using var relay = new RelayFixture();
        var (host, guest) = relay.Pair("props");
        var hostSaw = new List<IReadOnlyDictionary<string, object?>>();
        host.RoomPropertiesUpdated += p => hostSaw.Add(p);
        var guestSaw = 0;
        guest.RoomPropertiesUpdated += _ => guestSaw++;

        guest.SetRoomProperties(new Dictionary<string, object?> { ["joinerPfId"] = "guest-props", ["isAvailable"] = false });
        // The guest made the change, yet its own event is awaited too: the sender is notified like
        // the other player.
        relay.Pump(() => hostSaw.Count == 1 && guestSaw == 1);
        Assert.Equal("guest-props", host.CurrentRoom!.CustomProperties["joinerPfId"]);
        Assert.Equal(false, guest.CurrentRoom!.CustomProperties["isAvailable"]);

        // Null acts as a delete, so the guest must lose the key itself and not keep it with a null
        // value.
        host.SetRoomProperties(new Dictionary<string, object?> { ["joinerPfId"] = null });
        relay.Pump(() => guestSaw == 2);
        Assert.False(guest.CurrentRoom!.CustomProperties.ContainsKey("joinerPfId"));

        RealtimePlayer? changed = null;
        host.PlayerPropertiesUpdated += (p, _) => changed = p;
        guest.SetPlayerProperties(new Dictionary<string, object?> { ["pfid"] = "guest-props" });
        relay.Pump(() => changed is not null);
        Assert.Equal(2, changed!.ActorNumber);
        Assert.Equal("guest-props", host.CurrentRoom!.GetPlayer(2)!.CustomProperties["pfid"]);
    }

    [Fact]
    public async Task Room_count_and_time_to_lives_are_bounded_by_the_relay()
    {
        await using var relay = new RelayFixture(o =>
        {
            o.MaxRooms = 1;
            o.MaxTimeToLiveMs = 1000;
        });
        var a = relay.Connected("a");
        // Both times ask for int.MaxValue and must come back as 1000, the maximum configured
        // above: the relay lowers them and does not refuse the room.
        a.CreateRoom("first", new RoomOptions { PlayerTtlMs = int.MaxValue, EmptyRoomTtlMs = int.MaxValue });
        relay.Pump(() => a.InRoom);
        Assert.Equal(1000, a.CurrentRoom!.PlayerTtlMs);
        Assert.Equal(1000, a.CurrentRoom!.EmptyRoomTtlMs);

        var b = relay.Connected("b");
        short? code = null;
        b.CreateRoomFailed += (c, _) => code = c;
        // The first room still has its player and uses up MaxRooms = 1, so this creation fails
        // through the event.
        b.CreateRoom("second", new RoomOptions());
        relay.Pump(() => code is not null);
        Assert.Equal(RealtimeErrorCode.InternalServerError, code);
    }

    [Fact]
    public async Task Server_time_is_shared_by_the_clients()
    {
        await using var relay = new RelayFixture();
        // The connection's first sample can be slow on a busy machine; the clock keeps the quickest trip.
        var (host, guest) = relay.Pair("time", configure: s => s.TimeSyncIntervalMs = 20);
        // At one sample per 20 ms, 400 ms gives time for up to about twenty, enough to outweigh a
        // slow first one.
        relay.PumpFor(400);
        Assert.InRange(host.ServerTimestamp - relay.Server.ServerTimeMs, -50, 50);
        // The guest is compared with the host, not with the server, because players need clocks
        // that agree with each other.
        Assert.InRange(guest.ServerTimestamp - host.ServerTimestamp, -50, 50);
    }
}
