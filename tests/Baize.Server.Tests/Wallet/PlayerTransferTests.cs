/*
 * Covers player-to-player transfers by e-mail address and the record keys a player may not write.
 * The transfer test runs as one sequence on two wallets: each balance, and the final statement, is
 * the sum of the steps before it, so adding or moving a transfer changes the later numbers.
 * Idempotency keys matter throughout, since reusing one replays the earlier transfer and a new one
 * moves money again. The record test starts a server per case and compares the write result with
 * what can be read back.
 */
using Baize.Engine.Platform.Backend;
using Baize.Net.Wallet;
using Baize.Server.Tests.Support;

namespace Baize.Server.Tests.Wallet;

public sealed class PlayerTransferTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Money_sent_by_e_mail_reaches_the_recipient_once_and_an_unknown_address_moves_nothing(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var sender = await bed.NewPlayerAsync();
        // Registered in mixed case, while the transfers below use lower and upper case, so the
        // lookup has to ignore case to find this wallet.
        var mail = await MailPlayerAsync(bed, "Friend@Example.test");
        await bed.DepositAsync(sender, 200);
        // Read before the transfers so that the later check can show the house neither gains nor
        // loses when players send money to each other.
        var house = await bed.HouseBalanceAsync();

        var sent = await sender.Wallet.TransferToEmailAsync(sender.WalletId, bed.House, 70, "friend@example.test", "gift-1");
        Assert.Equal(200, sent.StatusCode);
        Assert.Equal(mail.WalletId, sent.Text("destination_wallet_id"));
        // A lost answer retried with the same key moves nothing more.
        Assert.Equal(sent.Text("transfer_id"), (await sender.Wallet.TransferToEmailAsync(sender.WalletId, bed.House, 70, "friend@example.test", "gift-1")).Text("transfer_id"));
        // 200 less one payment of 70; if the retry had moved money again this would be 60.
        Assert.Equal(130, await bed.BalanceAsync(sender));
        Assert.Equal(70, await bed.BalanceAsync(mail));
        Assert.Equal(house, await bed.HouseBalanceAsync());

        // The key contains the address, so the two sends do not count as retries of each other.
        // The unknown address gets 404 and moves nothing, while the upper-case one is found and
        // moves 10.
        foreach (var (email, status) in new[] { ("nobody@example.test", 404), ("Friend@Example.test".ToUpperInvariant(), 200) })
        {
            var reply = await sender.Wallet.TransferToEmailAsync(sender.WalletId, bed.House, 10, email, "to-" + email);
            Assert.Equal(status, reply.StatusCode);
        }

        var unknown = await sender.Wallet.TransferToEmailAsync(sender.WalletId, bed.House, 10, "nobody@example.test", "nobody-2");
        Assert.Equal("UnknownRecipient", unknown.Text("error"));
        Assert.Contains("Nothing was sent", unknown.Message, StringComparison.Ordinal);
        // 130 less the 10 sent to the upper-case address, which takes the recipient from 70 to 80;
        // both sends to the unknown address left the balances alone.
        Assert.Equal(120, await bed.BalanceAsync(sender));
        Assert.Equal(80, await bed.BalanceAsync(mail));
        // More than the balance, to oneself, or from another's wallet: refused.
        Assert.Equal(409, (await sender.Wallet.TransferToEmailAsync(sender.WalletId, bed.House, 500, "friend@example.test", "too-much")).StatusCode);
        Assert.Equal(400, (await mail.Wallet.TransferToEmailAsync(mail.WalletId, bed.House, 5, "friend@example.test", "self")).StatusCode);
        // The caller is logged in as the recipient but names the sender's wallet as the source, so
        // the session's own wallet decides and not the id in the request.
        Assert.Equal(403, (await mail.Wallet.TransferToEmailAsync(sender.WalletId, bed.House, 5, "friend@example.test", "theft")).StatusCode);

        // Each side's statement says where the money went, newest first; a received line hides the sender.
        var statement = await sender.Wallet.GetStatementAsync(sender.WalletId);
        var lines = statement.Body!["movements"]!.AsArray().Select(m => (m!["amount"]!.GetValue<long>(), m["description"]!.GetValue<string>())).ToList();
        // Three lines exactly: the retry and the refused transfers add none. The description keeps
        // the address as it was typed for that transfer, which is why one is in capitals.
        Assert.Equal([(-10L, "Sent to FRIEND@EXAMPLE.TEST"), (-70L, "Sent to friend@example.test"), (200L, "M-Pesa deposit")], lines);
        var received = (await mail.Wallet.GetStatementAsync(mail.WalletId)).Body!["movements"]!.AsArray();
        Assert.All(received, m => Assert.Equal("Received from a player", m!["description"]!.GetValue<string>()));
        Assert.Equal(403, (await mail.Wallet.GetStatementAsync(sender.WalletId)).StatusCode);
    }

    [Theory]
    [InlineData("Coins", "1000", false)]
    [InlineData("coins", "5", false)]
    [InlineData("Cues", "'0';'4';'7'", false)]
    [InlineData("Chats", ";'2'", false)]
    [InlineData("Cues", "'0'", true)]
    [InlineData("Chats", "", true)]
    [InlineData("UsedCue", "'0';'0';'0';'0'", true)]
    public async Task A_player_cannot_write_money_or_owned_items(string key, string value, bool allowed)
    {
        await using var bed = await WalletTestBed.StartAsync(TestStores.Sqlite);
        var player = await bed.NewPlayerAsync();
        // Both keys go in one call, pairing the key under test with a harmless one, so a refused
        // key has to fail the call as a whole.
        var write = await player.Backend.UpdateRecordsAsync(new Dictionary<string, string> { [key] = value, ["PlayerName"] = "Cue Ball" }, RecordPermission.Public);
        Assert.Equal(allowed, write.Succeeded);
        var records = (await player.Backend.GetRecordsAsync()).Value;
        // A refused write leaves nothing behind, and the balance stays the wallet's.
        Assert.Equal(allowed, records.ContainsKey(key) && records.ContainsKey("PlayerName"));
        // Holds for the Coins cases too: writing that record does not become wallet money.
        Assert.Equal(0, await bed.BalanceAsync(player));
    }

    /// <summary>
    /// Builds a player registered by e-mail, with a wallet created without a payout number. The
    /// phone is therefore left empty, and a player made here is suited to receiving transfers, not
    /// to withdrawing. The wallet client gets its session ticket through the callback, which
    /// returns the one captured at registration.
    /// </summary>
    private static async Task<WalletTestPlayer> MailPlayerAsync(WalletTestBed bed, string email)
    {
        var backend = bed.Server.NewClient();
        var login = (await backend.RegisterAsync(email, "secret1", null)).Value!;
        var ticket = login.SessionTicket;
        var wallet = new WalletClient(bed.Server.Http, bed.ServerUrl, await bed.ApiKeyAsync(), () => ticket);
        var created = await wallet.CreateWalletAsync(login.BackendId);
        return new WalletTestPlayer(login.BackendId, ticket, "", created.Text("wallet_id"), wallet, backend, "secret1");
    }
}
