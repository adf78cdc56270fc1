/*
 * Checks over a relay, with two connected clients, who may raise the tournament announcements in a
 * room. The first client creates the room and is its master; the second joins and raises the same
 * three event codes. What reaches the first then depends on the room's name: a lobby name holds
 * the second client's events back, a sub-room or ordinary name lets them through.
 */
using Baize.Engine.Platform.Realtime;
using Baize.Net.Match;
using Baize.Server.Tests.Relay;

namespace Baize.Server.Tests.Tournaments;

public class LobbyAnnouncementTests
{
    private static readonly SendOptions _reliable = new(DeliveryMode.Reliable);

    [Theory]
    [InlineData("Tournament_8ball_3F9A0C", true)]
    [InlineData("Tournament_8ball_3F9A0C_R1M0", false)]
    [InlineData("room-of-two", false)]
    public async Task In_a_lobby_launches_pairings_and_results_reach_the_players_only_from_the_master_client(string room, bool lobby)
    {
        await using var relay = new RelayFixture();
        var master = relay.Connected("m");
        Assert.True(master.CreateRoom(room, new RoomOptions { MaxPlayers = 8 }));
        relay.Pump(() => master.InRoom);
        var other = relay.Connected("o");
        Assert.True(other.JoinRoom(room));
        relay.Pump(() => other.InRoom && master.CurrentRoom!.PlayerCount == 2);

        var got = new List<(byte Code, int Sender)>();
        master.EventReceived += e => got.Add((e.Code, e.Sender));
        var all = new RaiseEventOptions(ReceiverGroup.All);
        foreach (var code in new[] { MatchEventCodes.MatchResult, MatchEventCodes.StateUpdate, MatchEventCodes.LoadWinnerScene })
        {
            other.RaiseEvent(code, new object?[] { 0, room + "_R1M0", "o", "m" }, all, _reliable);
        }

        // Reliable events of one sender arrive in order: once this one is in, the three above would be too.
        other.RaiseEvent(1, "done", all, _reliable);
        master.RaiseEvent(MatchEventCodes.StateUpdate, new object?[] { 0, room + "_R1M0", "o", "m" }, all, _reliable);
        relay.Pump(() => got.Contains((1, 2)) && got.Contains((MatchEventCodes.StateUpdate, 1)));

        // Sender 2 is the client that joined and code 1 its marker, so what remains are its
        // announcements that got through: none in a lobby, all three in the order raised
        // elsewhere.
        var fromOther = got.Where(e => e.Sender == 2 && e.Code != 1).Select(e => e.Code).ToList();
        Assert.Equal(lobby ? [] : [MatchEventCodes.MatchResult, MatchEventCodes.StateUpdate, MatchEventCodes.LoadWinnerScene], fromOther);
    }
}
