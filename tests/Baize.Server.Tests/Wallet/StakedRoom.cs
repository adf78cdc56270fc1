/*
 * Sets up a two-player relay room with real clients against the test bed's server, for tests of
 * match stakes. OpenAsync is the way in: it creates and funds the players, connects both clients,
 * has the host create the room and the guest join it, and returns once both are seated. After that
 * a test charges, calls off or queries stakes through a player's wallet client, and writes match
 * results or disputes straight into the server's own records. The clients advance while the shared
 * pump runs, so each network step is followed by a wait on it.
 */
using Baize.Engine.Platform.Realtime;
using Baize.Engine.Platform.Wallet;
using Baize.Game.Matchmaking;
using Baize.Net.Relay;
using Baize.Server.Relay;
using Baize.Server.Referee;
using Baize.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Wallet;

/// <summary>Two funded players seated in one real relay room at a staked table, and the referee's records of it.</summary>
public sealed class StakedRoom : IDisposable
{
    /// <summary>
    /// Owned by the room once it is open and released in Dispose; the bed below is borrowed and
    /// stays the caller's to dispose.
    /// </summary>
    private readonly ClientPump _pump;
    private readonly WalletTestBed _bed;

    private StakedRoom(WalletTestBed bed, ClientPump pump, string name, WalletTestPlayer host, WalletTestPlayer guest, RelayClient hostClient, RelayClient guestClient)
    {
        _bed = bed;
        _pump = pump;
        Name = name;
        Host = host;
        Guest = guest;
        HostClient = hostClient;
        GuestClient = guestClient;
    }

    public string Name { get; }

    public WalletTestPlayer Host { get; }

    public WalletTestPlayer Guest { get; }

    public RelayClient HostClient { get; }

    public RelayClient GuestClient { get; }

    /// <summary>
    /// Looked up on each read, so it follows whichever host the bed's server currently holds.
    /// </summary>
    public RelayServer Relay => _bed.Server.Host.Services.GetRequiredService<RelayServer>();

    /// <summary>The room instance, taken when the room opened (it stays known after the room closed).</summary>
    public Guid InstanceId { get; private init; }

    /// <summary>A room at <paramref name="table"/> as random matchmaking makes one (the table in the lobby), the host first.</summary>
    public static async Task<StakedRoom> OpenAsync(WalletTestBed bed, int table, long hostFunds, long guestFunds, string? roomName = null)
    {
        var host = await bed.NewPlayerAsync();
        var guest = await bed.NewPlayerAsync();
        foreach (var (player, funds) in new[] { (host, hostFunds), (guest, guestFunds) })
        {
            // Funds of zero skip the deposit, which gives a test a player with an empty wallet.
            if (funds > 0)
            {
                await bed.DepositAsync(player, funds);
            }
        }

        var name = roomName ?? "table-" + Guid.NewGuid().ToString("N");
        var pump = new ClientPump();
        var port = bed.Server.Host.Services.GetRequiredService<RelayServer>().Ports[0];
        var hostClient = await ConnectAsync(pump, port, host);
        var guestClient = await ConnectAsync(pump, port, guest);
        // Both times-to-live are zero so that a departure is final at once, which BothLeave
        // depends on. The table number is listed for the lobby as well as set on the room.
        Assert.True(hostClient.CreateRoom(name, new RoomOptions
        {
            MaxPlayers = 2,
            PlayerTtlMs = 0,
            EmptyRoomTtlMs = 0,
            CustomRoomProperties = new(StringComparer.Ordinal) { [RoomPropertyKeys.Table] = table },
            CustomRoomPropertiesForLobby = [RoomPropertyKeys.Table],
        }));
        // The guest may join only after the host is inside, because until then the room might not
        // exist on the server.
        pump.Pump(() => hostClient.InRoom);
        Assert.True(guestClient.JoinRoom(name));
        // Waits for both views: the guest knows it has joined, and the host has seen the count
        // reach 2.
        pump.Pump(() => guestClient.InRoom && hostClient.CurrentRoom!.PlayerCount == 2);
        // The instance id is read while the room is live, since a lookup by name needs the room in
        // the directory.
        Assert.True(bed.Server.Host.Services.GetRequiredService<RelayServer>().Directory.TryGet(name, out var live));
        return new StakedRoom(bed, pump, name, host, guest, hostClient, guestClient) { InstanceId = live.InstanceId };
    }

    /// <summary>
    /// The stake calls identify the match by room name and match number, and the player argument
    /// decides whose session and wallet are used.
    /// </summary>
    public Task<WalletReply> ChargeAsync(WalletTestPlayer player, int match, int table) => player.Wallet.ChargeMatchStakeAsync(Name, match, table);

    public Task<WalletReply> CallOffAsync(WalletTestPlayer player, int match) => player.Wallet.CallOffMatchStakeAsync(Name, match);

    public Task<WalletReply> StatusAsync(WalletTestPlayer player, int match) => player.Wallet.GetMatchStakeAsync(Name, match);

    /// <summary>What the room's referee records when a match of it ends with a winner.</summary>
    public void RecordRefereeWin(WalletTestPlayer winner, int match)
    {
        // The winner must be one of the two seated players: anyone but the host is taken as the
        // guest's side, making the host the loser.
        var loser = winner == Host ? Guest : Host;
        var outcomes = _bed.Server.Host.Services.GetRequiredService<MatchOutcomeLedger>();
        // The record is filed under the instance id as well as the name, and a ledger that
        // declines it fails the test here rather than in a later payout.
        Assert.True(outcomes.Record(new MatchOutcome(InstanceId, Name, 1, Host.Id, winner == Host, winner.Id, loser.Id, 1, Host.Id,
            [Host.Id, Guest.Id], DateTimeOffset.UtcNow, MatchOutcomeJudge.Referee) { MatchNumber = match }));
    }

    /// <summary>
    /// Files a dispute for this room instance naming both players; it takes no match number, unlike
    /// a recorded win.
    /// </summary>
    public void RecordDispute() =>
        Assert.True(Relay.Disputes.Record(new MatchDispute(InstanceId, Name, [Host.Id, Guest.Id], 3, 1, Host.Id, MatchDisputeKind.FinalPositionsDiffer, "test", DateTimeOffset.UtcNow)));

    /// <summary>Both players leave for good; the room closes at once (no time-to-live).</summary>
    public void BothLeave()
    {
        HostClient.LeaveRoom(false);
        GuestClient.LeaveRoom(false);
        _pump.Pump(() => !HostClient.InRoom && !GuestClient.InRoom);
    }

    public void Dispose() => _pump.Dispose();

    /// <summary>
    /// Logs one client in as the given player, using a relay token fetched with that player's
    /// backend session. It returns once the client reaches the master state, from which rooms can
    /// be created or joined.
    /// </summary>
    private static async Task<RelayClient> ConnectAsync(ClientPump pump, int port, WalletTestPlayer player)
    {
        var token = (await player.Backend.GetRelayTokenAsync()).Value.Token;
        var client = new RelayClient(new RelayClientSettings { Port = port, DisconnectTimeoutMs = 2000 });
        // The client joins the pump before connecting, because the handshake makes progress
        // through its Service calls.
        pump.Add(client, client.Service);
        Assert.True(client.Connect(new RealtimeAuth(player.Id, token)));
        pump.Pump(() => client.State == ClientState.ConnectedToMaster);
        return client;
    }
}
