/*
 * Plays the tournament table through the game's own buttons and then checks the money in the
 * server's WalletLedger, which the tests reach directly through the host's services. Both tests
 * take the same path: guest login, a wait for the wallet, a deposit of 1000, the stake at Table5,
 * and finally the seat given back for a refund. The class fixture shares one server between them,
 * so a seat left taken by one test would spoil the "1 / 8 players" count the other may wait for.
 * Game state is read through Get, and RunUntil keeps the game running until a condition holds.
 */
using Baize.Engine.UI;
using Baize.Game.Tests.Support;
using Baize.Game.Tests.Wallet;
using Baize.Game.Tournament;
using Baize.Net.Relay;
using Baize.Net.Tournament;
using Baize.Net.Wallet;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Game.Tests.Tournament;

/// <summary>The tournament table in the game's own menu, against the real server and relay.</summary>
public sealed class TournamentInGameTests : IClassFixture<WalletGameServerFixture>
{
    private readonly WalletGameServerFixture _server;

    public TournamentInGameTests(WalletGameServerFixture server) => _server = server;

    /// <summary>
    /// Makes a new client per call. The tests pass the result of one call as the game's connection
    /// and the method itself as lobbyRealtime, so the lobby can open a connection of its own.
    /// </summary>
    private RelayClient Relay() => new(new RelayClientSettings { Port = _server.RelayPort, DisconnectTimeoutMs = 5000 });

    [Fact]
    public async Task The_weekend_cup_charges_the_stake_on_the_server_and_opens_the_seats_of_its_lobby()
    {
        using var game = new GameInstance("cup", _server.NewBackend(), Relay(),
            wallet: (url, key, ticket) => new WalletClient(_server.Http, url, key, ticket),
            tournaments: (url, ticket) => new TournamentClient(_server.Http, url, ticket),
            lobbyRealtime: Relay);
        GameInstance.LogInAsGuests(game);
        var playerId = game.Get(() => game.Manager.Session.PlayerId);
        var ledger = _server.Host.Services.GetRequiredService<WalletLedger>();
        // The wallet appears some time after login, so the game must keep running until the ledger
        // has it. The condition is synchronous, hence the blocking GetResult; the awaited read
        // below can then rely on a non-null wallet.
        GameInstance.RunUntil(() => ledger.FindByOwnerAsync(playerId).GetAwaiter().GetResult() is not null, 15, game);
        var wallet = (await ledger.FindByOwnerAsync(playerId))!;
        // A deposit as M-Pesa would credit it.
        Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.MpesaExternal, wallet.WalletId, 1000, TransferKinds.Deposit, "M-Pesa deposit", "TEST" + playerId));

        Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
        Assert.True(game.Get(() => Ui.Press(game.World, "Table5Button")));
        // The text does not exist until the bracket scene is up, so a null counts as not yet. A
        // count of 1 also needs the table to be empty beforehand.
        GameInstance.RunUntil(() => game.Get(() => Ui.Find<Text>(game.World, "WaitingCountText")?.Content == "1 / 8 players"), 15, game);

        Assert.Equal("WinnerScene", game.Get(() => game.World.Scenes.ActiveScene.Name));
        // The deposit equals the stake: 1000 - 1000 = 0.
        Assert.Equal(0, (await ledger.FindAsync(wallet.WalletId))!.Balance);
        var lobby = game.Get(() => game.Manager.Tournament.Lobby)!;
        // The scene can be showing before the lobby is joined. Record is dereferenced next, so
        // this wait has to come first.
        GameInstance.RunUntil(() => game.Get(() => lobby.InLobby), 10, game);
        Assert.StartsWith("Tournament_8ball_", lobby.Record!.LobbyRoomName, StringComparison.Ordinal);
        // The room name is also kept in the game's settings, the kind of store the restart test
        // hands on to its second game.
        Assert.Equal(lobby.Record.LobbyRoomName, game.World.Settings.GetString(TournamentManager.LobbyRoomKey, ""));
        // The label's object name counts from 0 while its text counts from 1, so SeatLabel1 reads
        // "Seat 2".
        Assert.Equal("Seat 2", game.Get(() => Ui.Find<Text>(game.World, "SeatLabel1")!.Content));
        // Eight stakes of 1000 make 8000; less the 1200 fee and the runner-up's 1000, 5800 is
        // left, shown as 5.8k.
        Assert.Contains("Winner:     5.8k", game.Get(() => Ui.Find<Text>(game.World, "PrizeText")!.Content), StringComparison.Ordinal);
        // Before the launch the way back to the menu is open; pressing the table again returns to the same seat, charged once.
        Assert.True(game.Get(() => Ui.Press(game.World, "TournamentBackButton")));
        // PlayOnlineButton is pressed in the menu, so the scene change must finish before the next
        // press.
        GameInstance.RunUntil(() => game.Get(() => game.World.Scenes.ActiveScene.Name) == "Menu", 5, game);
        Assert.True(game.Get(() => Ui.Press(game.World, "PlayOnlineButton")));
        Assert.True(game.Get(() => Ui.Press(game.World, "Table5Button")));
        GameInstance.RunUntil(() => game.Get(() => game.World.Scenes.ActiveScene.Name) == "WinnerScene" && game.Get(() => Ui.Find<Text>(game.World, "WaitingCountText")?.Content == "1 / 8 players"), 5, game);
        Assert.Equal(0, (await ledger.FindAsync(wallet.WalletId))!.Balance);

        // Leaving before the launch gives the seat back and the server returns the stake.
        Assert.True(game.Get(() => Ui.Press(game.World, "TournamentLeaveButton")));
        // The balance is read right after this wait with no further polling, so the test also
        // requires the refund to be booked by the time the lobby is gone.
        GameInstance.RunUntil(() => game.Get(() => game.World.Scenes.ActiveScene.Name) == "Menu" && game.Get(() => game.Manager.Tournament.Lobby) is null, 10, game);
        Assert.Equal(1000, (await ledger.FindAsync(wallet.WalletId))!.Balance);
    }

    [Fact]
    public async Task A_game_started_again_mid_tournament_goes_back_to_its_held_seat_without_a_second_charge()
    {
        // Both stores live outside Open, so they outlast the first game and stand for the same
        // device. With fresh stores the second game would have no saved guest identity to return
        // with.
        var settings = new Baize.Engine.Platform.Settings.InMemorySettingsStore();
        var credentials = new Baize.Engine.Platform.Credentials.InMemoryCredentialStore();
        // Every call gets a new backend client and new relay connections; only the settings and
        // credentials carry over from one game to the next.
        GameInstance Open(string name) => new(name, _server.NewBackend(), Relay(), settings, credentials,
            wallet: (url, key, ticket) => new WalletClient(_server.Http, url, key, ticket),
            tournaments: (url, ticket) => new TournamentClient(_server.Http, url, ticket),
            lobbyRealtime: Relay);

        var ledger = _server.Host.Services.GetRequiredService<WalletLedger>();
        string playerId;
        string lobbyName;
        // The block ends without pressing the leave button, so disposing the game drops its
        // connections while the server still holds the seat and the stake. The player id and room
        // name are copied out first for comparison with the second game.
        using (var first = Open("cup-restart"))
        {
            GameInstance.LogInAsGuests(first);
            playerId = first.Get(() => first.Manager.Session.PlayerId);
            GameInstance.RunUntil(() => ledger.FindByOwnerAsync(playerId).GetAwaiter().GetResult() is not null, 15, first);
            var wallet = (await ledger.FindByOwnerAsync(playerId))!;
            Assert.NotNull(await ledger.MoveNowAsync(SystemWallets.MpesaExternal, wallet.WalletId, 1000, TransferKinds.Deposit, "M-Pesa deposit", "TEST" + playerId));
            Assert.True(first.Get(() => Ui.Press(first.World, "PlayOnlineButton")));
            Assert.True(first.Get(() => Ui.Press(first.World, "Table5Button")));
            GameInstance.RunUntil(() => first.Get(() => first.Manager.Tournament.Lobby?.InLobby == true), 15, first);
            lobbyName = first.Get(() => first.Manager.Tournament.LobbyRoomName);
            Assert.Equal(0, (await ledger.FindByOwnerAsync(playerId))!.Balance);
        }

        // The same device starts the game again: once logged in it is back at the bracket of the seat it holds.
        using var again = Open("cup-restart-again");
        again.Start();
        // The restarted game may log itself in or stop at the login screen, so any of three states
        // ends the wait: the menu, the bracket, or a visible login button.
        GameInstance.RunUntil(() => again.Get(() => again.Scene is "Menu" or "WinnerScene" || Ui.Find<Button>(again.World, "FbLoginButton") is not null), 20, again);
        // Press login only if the game did not get past that screen by itself.
        if (again.Get(() => again.Scene) is not ("Menu" or "WinnerScene"))
        {
            Assert.True(again.Get(() => Ui.Press(again.World, "FbLoginButton")));
        }

        // No table button is pressed in this run, so reaching the bracket shows that the game
        // found its held seat by itself.
        GameInstance.RunUntil(() => again.Get(() => again.Scene == "WinnerScene" && again.Manager.Tournament.Lobby?.InLobby == true), 20, again);
        Assert.Equal(playerId, again.Get(() => again.Manager.Session.PlayerId));
        Assert.Equal(lobbyName, again.Get(() => again.Manager.Tournament.LobbyRoomName));
        // The deposit covered exactly one stake, and the balance is still 0: the return neither
        // refunded it nor took another.
        Assert.Equal(0, (await ledger.FindByOwnerAsync(playerId))!.Balance);

        // Given back before the launch, so the next test at the table finds it empty; the stake comes back once.
        Assert.True(again.Get(() => Ui.Press(again.World, "TournamentLeaveButton")));
        // As in the first test, the refund must be booked once the lobby is null; a second refund
        // would make the balance 2000 instead of 1000.
        GameInstance.RunUntil(() => again.Get(() => again.Scene == "Menu" && again.Manager.Tournament.Lobby is null), 10, again);
        Assert.Equal(1000, (await ledger.FindByOwnerAsync(playerId))!.Balance);
    }
}
