using Baize.Engine.Platform.Realtime;
using Baize.Game.Tournament;
using Baize.Net.Relay;
using Baize.Net.Wallet;

namespace Baize.Game.Tests.Tournament;

/// <summary>One seat of the end-to-end tournament: a logged-in player with a wallet and a lobby on its own relay connection.</summary>
public sealed class TournamentPlayerSeat : IDisposable
{
    public TournamentPlayerSeat(string backendId, RealtimeAuth auth, WalletClient wallet, string walletId, RelayClient relay, TournamentLobby lobby)
    {
        BackendId = backendId;
        Auth = auth;
        Wallet = wallet;
        WalletId = walletId;
        Relay = relay;
        Lobby = lobby;
    }

    public string BackendId { get; }

    public RealtimeAuth Auth { get; }

    public WalletClient Wallet { get; }

    public string WalletId { get; }

    public RelayClient Relay { get; }

    public TournamentLobby Lobby { get; }

    /// <summary>The player walked away: their lobby connection is gone and they play no more.</summary>
    public bool Gone { get; set; }

    public async Task<long> BalanceAsync() => WalletClient.BalanceOf(await Wallet.GetDetailsAsync(WalletId)) ?? -1;

    public void Dispose()
    {
        Lobby.Dispose();
        Relay.Dispose();
    }
}
