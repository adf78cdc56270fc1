using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Platform.Settings;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Tests.Support;
using Baize.Game.Wallet;

namespace Baize.Game.Tests.Wallet;

/// <summary>The payout number the wallet server keeps, set and changed through the game's wallet panel against the real server.</summary>
public sealed class PayoutNumberInGameTests : IClassFixture<WalletGameServerFixture>
{
    private readonly WalletGameServerFixture _server;
    private readonly LoopbackRelay _relay = new();

    public PayoutNumberInGameTests(WalletGameServerFixture server) => _server = server;

    private GameInstance NewGame(string name, WalletWire wire, ISettingsStore? settings = null) =>
        new(name, _server.NewBackend(), _relay.CreateClient(), settings, wallet: _server.Clients(wire));

    private static PlayerWallet Wallet(GameInstance game) => game.Get(() => game.Manager.Wallet);

    private static string Message(GameInstance game) => game.Get(() => Wallet(game).Message);

    private static string Coins(GameInstance game) => game.Get(() => Ui.Find<Text>(game.World, "CoinsText")!.Content);

    private static void Save(GameInstance game, string number)
    {
        GameInstance.RunFor(0.05f, game);
        Assert.True(game.Get(() => Ui.Type(game.World, "WalletNumberInput", number) && Ui.Press(game.World, "SaveNumberButton")));
        GameInstance.RunFor(0.05f, game);
        GameInstance.RunUntil(() => !Wallet(game).Busy, 10, game);
    }

    /// <summary>
    /// A guest's first confirmed deposit makes its number the payout number; a new number then goes
    /// through "/payout_number" with the guest's device credential, the hold is shown and withdrawals
    /// wait for it; a wrong secret is refused and changes nothing.
    /// </summary>
    [Fact]
    public async Task A_guest_changes_the_payout_number_with_its_device_credential_and_withdrawals_wait_for_the_hold()
    {
        var wire = new WalletWire();
        var settings = new InMemorySettingsStore();
        using var game = NewGame("payout-guest", wire, settings);
        GameInstance.LogInAsGuests(game);
        GameInstance.RunUntil(() => Wallet(game).ChecksCompleted >= 1, 15, game);
        Assert.True(game.Get(() => Ui.Press(game.World, "CoinsButton")));
        Save(game, "0712 345 678");
        Assert.Equal("Number saved!", Message(game));
        Assert.Equal(0, wire.Count("/payout_number"));

        GameInstance.RunFor(0.05f, game);
        Assert.True(game.Get(() => Ui.Type(game.World, "WalletAmountInput", "300") && Ui.Press(game.World, "DepositButton")));
        GameInstance.RunUntil(() => Wallet(game).LastDepositId.Length > 0 && !Wallet(game).Busy, 10, game);
        Assert.True(await _server.Sandbox.CompletePendingAsync(Wallet(game).LastDepositId));
        game.Get(() => Ui.Press(game.World, "RefreshWalletButton"));
        GameInstance.RunUntil(() => Coins(game) == "300", 10, game);
        Assert.Equal("254******678", game.Get(() => Wallet(game).PayoutNumber));

        Save(game, "0722 000 111");
        Assert.Equal(1, wire.Count("/payout_number"));
        Assert.StartsWith("Payout number changed. Withdrawals to the new number open at ", Message(game), StringComparison.Ordinal);
        Assert.Equal("254722000111", Wallet(game).Phone);
        Assert.Equal("254******111", game.Get(() => Wallet(game).PayoutNumber));
        Assert.InRange(game.Get(() => Wallet(game).WithdrawalsOpenAt)!.Value, DateTimeOffset.UtcNow.AddHours(23), DateTimeOffset.UtcNow.AddHours(25));
        GameInstance.RunFor(0.05f, game);
        Assert.Contains("withdrawals open", game.Get(() => Ui.Find<Text>(game.World, "WalletNumberText")!.Content), StringComparison.Ordinal);
        // A guest has no password to give: the field stays hidden.
        Assert.False(game.Get(() => Wallet(game).PasswordNeeded));

        GameInstance.RunFor(0.05f, game);
        Assert.True(game.Get(() => Ui.Type(game.World, "WalletAmountInput", "100") && Ui.Press(game.World, "WithdrawButton")));
        GameInstance.RunFor(0.05f, game);
        GameInstance.RunUntil(() => !Wallet(game).Busy, 10, game);
        Assert.StartsWith("Your payout number was changed recently: withdrawals to it open at ", Message(game), StringComparison.Ordinal);
        Assert.Equal("300", Coins(game));

        // The device credential no longer matches the account: the server refuses, and nothing changes.
        game.World.Run(() => settings.SetString(StoredKeys.UniqueIdentifier, Guid.NewGuid().ToString()));
        Save(game, "0733 000 222");
        Assert.Equal("The password is wrong; the payout number is unchanged.", Message(game));
        Assert.Equal("254722000111", Wallet(game).Phone);
        Assert.Equal("254******111", game.Get(() => Wallet(game).PayoutNumber));
    }

    /// <summary>A number known on the device before the wallet exists goes with "/create_wallet": the wallet pays out to it from the start.</summary>
    [Fact]
    public void A_number_known_before_the_wallet_is_made_becomes_its_payout_number()
    {
        var wire = new WalletWire();
        var settings = new InMemorySettingsStore();
        settings.SetString(PlayerWallet.PhoneSetting, "254711222333");
        using var game = NewGame("payout-first", wire, settings);
        GameInstance.LogInAsGuests(game);
        GameInstance.RunUntil(() => Wallet(game).ChecksCompleted >= 1, 15, game);
        Assert.Equal(1, wire.Count("/create_wallet"));
        Assert.Equal("254******333", game.Get(() => Wallet(game).PayoutNumber));
        Assert.Null(game.Get(() => Wallet(game).WithdrawalsOpenAt));
    }
}
