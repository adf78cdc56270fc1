/*
 * Drives the game's wallet through its panel against the server held by WalletGameServerFixture. A
 * test usually builds a WalletWire, which records requests and can drop an answer or go down,
 * passes it to NewGame, and lets InWallet log in, open the panel and register a number. Press and
 * DepositAsync then act as the player would, and RunUntil steps the game until the awaited state
 * shows, because requests finish over several frames. xUnit shares the fixture, and so the
 * server's data, between these tests but builds a new class instance, with its own relay, for each
 * one, so tests use different player names.
 */
using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Realtime.Loopback;
using Baize.Engine.Platform.Settings;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Tests.Support;
using Baize.Game.Wallet;
using Baize.Net.Wallet;
using Baize.Server.Wallet.Mpesa;
using Microsoft.Playwright;

namespace Baize.Game.Tests.Wallet;

/// <summary>The game's own wallet code against the real server with the sandbox M-Pesa, on SQLite, driven through the wallet panel.</summary>
public sealed class WalletInGameTests : IClassFixture<WalletGameServerFixture>
{
    private readonly WalletGameServerFixture _server;
    private readonly LoopbackRelay _relay = new();

    public WalletInGameTests(WalletGameServerFixture server) => _server = server;

    /// <summary>
    /// Without a backend argument the player gets a new one from the fixture. Passing a settings
    /// store lets a test read or prepare what the device remembers.
    /// </summary>
    private GameInstance NewGame(string name, WalletWire wire, ISettingsStore? settings = null, IBackendClient? backend = null) =>
        new(name, backend ?? _server.NewBackend(), _relay.CreateClient(), settings, wallet: _server.Clients(wire));

    private static PlayerWallet Wallet(GameInstance game) => game.Get(() => game.Manager.Wallet);

    /// <summary>
    /// Reads the text on screen rather than the wallet's number, so a wait on it also proves that
    /// the display was updated.
    /// </summary>
    private static string Coins(GameInstance game) => game.Get(() => Ui.Find<Text>(game.World, "CoinsText")!.Content);

    private static string Message(GameInstance game) => game.Get(() => Wallet(game).Message);

    /// <summary>A guest in the menu whose first wallet check has ended, with the panel open and a number registered.</summary>
    private static GameInstance InWallet(GameInstance game, string number)
    {
        // The first wallet check has to end before the panel is used, so that a number is not
        // saved while that check is still running.
        GameInstance.LogInAsGuests(game);
        GameInstance.RunUntil(() => Wallet(game).ChecksCompleted >= 1, 15, game);
        Assert.True(game.Get(() => Ui.Press(game.World, "CoinsButton")));
        // The save button is pressed only if typing succeeded, and a failure of either fails the
        // assertion.
        Assert.True(game.Get(() => Ui.Type(game.World, "WalletNumberInput", number) && Ui.Press(game.World, "SaveNumberButton")));
        // Saving is a request, so the number counts as registered only once Phone is set.
        GameInstance.RunUntil(() => Wallet(game).Phone is not null, 5, game);
        return game;
    }

    /// <summary>
    /// Types the amount and, if one is given, the e-mail address, then presses the button. A null
    /// e-mail leaves that input as it was. The first step that returns false stops the chain and
    /// fails the test here instead of in a later wait.
    /// </summary>
    private static void Press(GameInstance game, string button, string amount, string? email = null)
    {
        // One frame first: the panel shows the wallet's state (its buttons wait while a request runs) each frame.
        GameInstance.RunFor(0.05f, game);
        Assert.True(game.Get(() =>
            Ui.Type(game.World, "WalletAmountInput", amount)
            && (email is null || Ui.Type(game.World, "TransferEmailInput", email))
            && Ui.Press(game.World, button)));
    }

    /// <summary>
    /// Makes one full deposit. The fixture turns automatic completion off, so the money arrives
    /// only when CompletePendingAsync answers the prompt for this deposit's id. The last argument
    /// is the balance expected afterwards, not the amount added.
    /// </summary>
    private async Task DepositAsync(GameInstance game, int amount, string coinsAfter)
    {
        // The previous id is kept because a wait for any id at all would end at once on a player's
        // second deposit.
        var before = Wallet(game).LastDepositId;
        Press(game, "DepositButton", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameInstance.RunUntil(() => Wallet(game).LastDepositId != before && !Wallet(game).Busy, 10, game);
        Assert.Equal("Check your phone for the M-Pesa prompt!", Message(game));
        Assert.True(await _server.Sandbox.CompletePendingAsync(Wallet(game).LastDepositId));
        GameInstance.RunUntil(() => Coins(game) == coinsAfter, 10, game);
    }

    /// <summary>
    /// The number typed as 0712 345 678 must be stored as 254712345678: the spaces go and the
    /// leading 0 becomes 254. The same form is expected in the wallet and in the player's backend
    /// record.
    /// </summary>
    [Fact]
    public async Task A_new_player_gets_one_wallet_deposits_by_prompt_and_keeps_the_last_balance_when_the_server_is_down()
    {
        var wire = new WalletWire();
        using var game = InWallet(NewGame("depositor", wire), "0712 345 678");
        var wallet = Wallet(game);
        Assert.Equal("254712345678", wallet.Phone);
        var records = (await game.Manager.Backend.GetRecordsAsync()).Value;
        // Record equality covers the permission as well as the value, so a number stored as
        // anything but private fails here.
        Assert.Equal(new PlayerRecord("254712345678", RecordPermission.Private), records[PlayerRecordKeys.ProfileNumber]);
        Assert.Equal(wallet.Cache.PlayerWalletId, records[PlayerRecordKeys.WalletId].Value);
        Assert.Equal(1, wire.Count("/create_wallet"));
        GameInstance.RunFor(0.05f, game);
        // Of the twelve digits the first four and last three stay visible, with five masked
        // between them.
        Assert.Equal("M-Pesa 2547•••••678", game.Get(() => Ui.Find<Text>(game.World, "WalletNumberText")!.Content));

        await DepositAsync(game, 300, "300");
        // The balance and the statement are two reads; a loaded machine may answer the second a little later.
        GameInstance.RunUntil(() => game.Get(() => wallet.Movements.Count > 0), 5, game);
        Assert.Equal("KES 300", game.Get(() => Ui.Find<Text>(game.World, "WalletBalanceText")!.Content));
        Assert.Contains(wallet.Movements, m => m is { Amount: 300, Description: "M-Pesa deposit" });
        // Every wallet call carried the player's session.
        Assert.All(wire.Sent, s => Assert.Equal(game.Manager.Backend.SessionTicket, s.Bearer));

        // The server stops answering: the bar keeps 300 and says it is the last known balance.
        wire.Down = true;
        // While Down is set the wire throws before it records the request, so this refresh fails
        // without adding to Sent.
        game.Get(() => Ui.Press(game.World, "RefreshWalletButton"));
        GameInstance.RunUntil(() => wallet.BalanceStale, 10, game);
        // A few more frames let the panel draw the stale state before its texts are read.
        GameInstance.RunFor(0.2f, game);
        Assert.Equal("300", Coins(game));
        Assert.Equal("last known", game.Get(() => Ui.Find<Text>(game.World, "CoinsStaleText")!.Content));

        // Neither the full number nor the device identifier is ever logged.
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains("254712345678", StringComparison.Ordinal) || l.Message.Contains("0712345678", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(game.World.Settings.GetString(StoredKeys.UniqueIdentifier), StringComparison.Ordinal));
        // The key is kept in the credential store, not in the plain settings.
        var key = wallet.Cache.ServerApiKey!;
        // Searches inside the values, so a key embedded in a longer setting would be found too.
        Assert.DoesNotContain(game.World.Settings.Keys, k => game.World.Settings.GetString(k).Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// With 300 deposited, a paid withdrawal of 100 costs a fee of 7 and leaves 193. The second
    /// number normalises to FailingPhone, so the balance ends at 300 again. The third normalises to
    /// SilentPhone: the 100 is held at once, giving 200, and the fee is taken only after the payout
    /// is settled, giving 193. A null last value marks rows with nothing left to settle.
    /// </summary>
    [Theory]
    [InlineData("0712 000 001", "Withdrawal successful!", "193", null)]
    [InlineData("0799000001", "The M-Pesa payout failed. Your balance has not changed.", "300", null)]
    [InlineData("+254799000002", "Withdrawal pending", "200", "193")]
    public async Task A_withdrawal_goes_to_the_registered_number_with_its_fee_once_it_is_paid(string number, string message, string coinsAfter, string? coinsOnceSettled)
    {
        var wire = new WalletWire();
        // The rows share one server, so each builds its player name from its number to keep the
        // players apart.
        using var game = InWallet(NewGame("withdraw-" + number.GetHashCode(StringComparison.Ordinal), wire), number);
        await DepositAsync(game, 300, "300");

        // An amount of 0 or below, or one the fee would not fit beside, is refused before any request.
        foreach (var bad in new[] { "0", "295" })
        {
            // For 295 the total would be 295 + 7 = 302, more than the 300 available. The short run
            // after each press gives an unwanted request time to reach the wire before the count
            // is checked.
            Press(game, "WithdrawButton", bad);
            GameInstance.RunFor(0.1f, game);
        }
        Assert.Equal(0, wire.Count("/withdraw_mpesa"));

        Press(game, "WithdrawButton", "100");
        // The coin text alone is not enough to wait for: in the failed payout row it reads 300
        // both before and after.
        GameInstance.RunUntil(() => !Wallet(game).Busy && Coins(game) == coinsAfter, 10, game);
        // Compares only the start, so a row can leave out whatever the message says after it.
        Assert.StartsWith(message, Message(game), StringComparison.Ordinal);
        Assert.Equal(1, wire.Count("/withdraw_mpesa"));
        if (coinsOnceSettled is not null)
        {
            // The pending entry carries the bare 100, without the fee.
            Assert.Contains(Wallet(game).Withdrawals, w => w is { Status: "pending", Amount: 100 });
            GameInstance.RunFor(0.05f, game);
        // The frame run just before lets the panel draw the pending withdrawal, which is expected
        // on its first line.
        Assert.Contains("Withdrawal of 100 KES: pending", game.Get(() => Ui.Find<Text>(game.World, "MovementLine0")!.Content), StringComparison.Ordinal);
            // M-Pesa answers later; the next read sees it paid and the fee follows, once.
            Assert.Equal("paid", await _server.WalletService.SettleWithdrawalAsync(Wallet(game).Withdrawals[0].Id, PayoutStatus.Paid));
            game.Get(() => Ui.Press(game.World, "RefreshWalletButton"));
            GameInstance.RunUntil(() => Coins(game) == coinsOnceSettled, 10, game);
        }
        // Extra time lets a wrongly repeated fee show up before the fees are counted.
        GameInstance.RunFor(0.5f, game);
        var fees = Wallet(game).Movements.Where(m => m.Description.StartsWith("Withdrawal fee", StringComparison.Ordinal)).ToList();
        // A failed payout must have no fee and the other two rows exactly one. The amount check
        // after this passes trivially on the empty list.
        Assert.Equal(message.StartsWith("The M-Pesa payout failed", StringComparison.Ordinal) ? 0 : 1, fees.Count);
        Assert.All(fees, f => Assert.Equal(-7, f.Amount));
    }

    /// <summary>
    /// The sender's coins go from 200 to 150 after sending 50, stay there for the unknown address,
    /// and reach 120 after sending 30 with a lost answer. The friend's balance is read from the
    /// server each time as a cross-check.
    /// </summary>
    [Fact]
    public async Task Money_sent_by_e_mail_reaches_the_friend_an_unknown_address_moves_nothing_and_a_lost_answer_moves_it_once()
    {
        var wire = new WalletWire();
        using var game = InWallet(NewGame("sender", wire), "0712555111");
        await DepositAsync(game, 200, "200");
        // The random part keeps the address unused on the shared server, so registration cannot
        // collide with another run of the test.
        var friendMail = "friend-" + Guid.NewGuid().ToString("N")[..8] + "@example.test";
        var friend = _server.NewBackend();
        var login = (await friend.RegisterAsync(friendMail, "secret1", null)).Value!;
        // The friend's client bypasses the wire, so the recorded requests and the lost answer
        // belong to the sender alone. It borrows the sender's server address and key but presents
        // the friend's own session ticket.
        var friendWallet = new WalletClient(_server.Http, game.Get(() => Wallet(game).Cache.ServerUrl!), game.Get(() => Wallet(game).Cache.ServerApiKey!), () => login.SessionTicket);
        var friendWalletId = (await friendWallet.CreateWalletAsync(login.BackendId)).Text("wallet_id");
        async Task<long?> FriendBalance() => WalletClient.BalanceOf(await friendWallet.GetDetailsAsync(friendWalletId));

        // One address lacks its domain; the other is the friend's real address with a leading
        // space, which must be refused rather than trimmed.
        foreach (var (email, expected) in new[] { ("friend@", "Enter a valid email address."), (" " + friendMail, "Enter a valid email address.") })
        {
            Press(game, "TransferButton", "50", email);
            GameInstance.RunFor(0.1f, game);
            Assert.Equal(expected, Message(game));
        }

        Press(game, "TransferButton", "50", friendMail);
        GameInstance.RunUntil(() => !Wallet(game).Busy && Coins(game) == "150", 10, game);
        Assert.Equal("Sent 50 KES to " + friendMail + ".", Message(game));
        Assert.Equal(50, await FriendBalance());

        Press(game, "TransferButton", "20", "nobody-" + friendMail);
        GameInstance.RunUntil(() => !Wallet(game).Busy, 10, game);
        Assert.Equal("No player with a wallet uses that e-mail address. Nothing was sent.", Message(game));
        // Leaves time for a late change of balance to appear, since the coins are expected to stay
        // as they are.
        GameInstance.RunFor(0.3f, game);
        Assert.Equal("150", Coins(game));

        // The server moves the money but its answer is lost: the retry carries the same key and moves nothing more.
        var before = wire.Count("/wallet_transfer");
        wire.LoseNextAnswerTo("/wallet_transfer");
        Press(game, "TransferButton", "30", friendMail);
        GameInstance.RunUntil(() => !Wallet(game).Busy, 15, game);
        Assert.Equal("Sent 30 KES to " + friendMail + ".", Message(game));
        GameInstance.RunUntil(() => Coins(game) == "120", 5, game);
        // 50 + 30 = 80; a retry that moved the money again would give 110.
        Assert.Equal(80, await FriendBalance());
        var tries = wire.Sent.Where(s => s.Path == "/wallet_transfer").Skip(before).ToList();
        Assert.Equal(2, tries.Count);
        // The server can recognise the retry only by its Idempotency-Key, so both tries must carry
        // the same one.
        Assert.Single(tries.Select(t => t.Key).Distinct());
    }

    /// <summary>
    /// Follows a payment link from the panel to a real browser page and back: the game opens and
    /// copies it, Playwright confirms it, and the game must then show the money.
    /// </summary>
    [Fact]
    public async Task A_payment_link_for_the_chosen_amount_opens_is_copied_and_is_confirmed_in_chromium()
    {
        var wire = new WalletWire();
        using var game = InWallet(NewGame("linker", wire), "0112 345 678");
        Press(game, "PaymentLinkButton", "250");
        GameInstance.RunUntil(() => game.OpenedUrls.Count == 1, 10, game);
        var link = game.OpenedUrls[0];
        GameInstance.RunFor(0.05f, game);
        Assert.True(game.Get(() => Ui.Press(game.World, "CopyLinkButton")));
        Assert.Equal(link, game.Clipboard);

        using var playwright = await Playwright.CreateAsync();
        // Chromium does not start as root with its sandbox on, so the sandbox is turned off for
        // that user only.
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Chromium(),
            Headless = true,
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(link);
        // The player's own number and the amount chosen, not a built-in default.
        Assert.Equal("250 KES", await page.Locator("#amount").InnerTextAsync());
        // The page masks differently from the panel, showing only the first three and last three
        // digits of 254112345678.
        Assert.Equal("254******678", await page.Locator("#phone").InnerTextAsync());
        await page.Locator("#confirm").ClickAsync();
        await page.WaitForSelectorAsync("#result");
        // No refresh is pressed, so the game has to notice the payment by itself.
        GameInstance.RunUntil(() => Coins(game) == "250", 15, game);
    }

    /// <summary>
    /// Plays one guest on two devices in turn. Both games use the same wire, so its count of wallet
    /// creations covers the two together.
    /// </summary>
    [Fact]
    public async Task Failed_reads_never_create_a_second_wallet_and_an_account_switch_drops_the_cached_wallet()
    {
        var wire = new WalletWire();
        var settings = new InMemorySettingsStore();
        string walletId;
        using (var first = InWallet(NewGame("owner", wire, settings), "0712444333"))
        {
            await DepositAsync(first, 40, "40");
            // Read inside the block, before the first game is disposed, to compare with the record
            // later.
            walletId = Wallet(first).Cache.PlayerWalletId!;
        }

        // The same player on a device without the cache, while the backend's record reads fail.
        var device = settings.GetString(StoredKeys.UniqueIdentifier);
        var fresh = new InMemorySettingsStore();
        // The copied identifier and the guest login type make the second game log in as the same
        // guest by itself, while its store holds nothing of the wallet.
        fresh.SetString(StoredKeys.UniqueIdentifier, device);
        fresh.SetString(StoredKeys.LoggedType, "Guest");
        var flaky = new FlakyRecordsBackend(_server.NewBackend());
        using var second = NewGame("owner-again", wire, fresh, flaky);
        second.Start();
        GameInstance.RunUntil(() => second.Scene == "Menu", 20, second);
        // Switched on only after the menu is reached, so that login is not disturbed and the
        // wallet check meets the failure.
        flaky.FailRecordReads = true;
        GameInstance.RunUntil(() => Wallet(second).ChecksCompleted >= 1, 20, second);
        // The one creation is the first device's. A failed read must not be taken to mean that the
        // player has no wallet.
        Assert.Equal(1, wire.Count("/create_wallet"));
        Assert.Equal("Couldn't reach the server to check your wallet. Tap Refresh.", Message(second));
        flaky.FailRecordReads = false;
        var records = (await flaky.GetRecordsAsync()).Value;
        // The record still names the first wallet, so the failed check did not overwrite it.
        Assert.Equal(walletId, records[PlayerRecordKeys.WalletId].Value);
        Assert.Equal("'0'", records[PlayerRecordKeys.Cues].Value);
        second.Get(() => Ui.Press(second.World, "CoinsButton"));
        // With reads working again, opening the panel is enough to recover the first device's
        // balance of 40.
        GameInstance.RunUntil(() => Coins(second) == "40", 15, second);

        // Switching account forgets this account's wallet and configuration, in memory and on the device.
        var cachedKeys = fresh.Keys.Where(k => k.Length == 16).ToList();
        Assert.NotEmpty(cachedKeys);
        second.Get(() => Ui.Press(second.World, "SwitchUserButton"));
        GameInstance.RunUntil(() => second.Scene == "LoginSplash", 5, second);
        Assert.DoesNotContain(fresh.Keys, cachedKeys.Contains);
        Assert.Equal("0", Coins0(second));
    }

    /// <summary>
    /// Takes the count from the game's state instead of the CoinsText element, so it needs no such
    /// element in the current scene.
    /// </summary>
    private static string Coins0(GameInstance game) => game.Get(() => game.Game.CoinsCount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Uses the first path that exists and throws if neither does, so a machine without the browser
    /// fails the test instead of skipping it.
    /// </summary>
    private static string Chromium() =>
        new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException("chromium is not installed: scripts/test installs Debian's chromium.");
}
