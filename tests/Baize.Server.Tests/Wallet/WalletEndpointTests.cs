/*
 * Exercises the wallet's HTTP endpoints through the game's own client, and by hand-built requests
 * where a header must be missing. Each test starts its own bed, creates players with wallets, and
 * usually funds them before making the calls under test. Replies are checked by status code or
 * status text, and the balances are then read back to prove whether money moved. Deposits and
 * payouts run against a sandbox that the tests complete or script, so they decide when and how the
 * outside payment ends. EveryCallAsync makes the whole set of calls for the access test.
 */
using System.Net.Http.Headers;
using System.Text;
using Baize.Engine.Platform.Wallet;
using Baize.Net.Wallet;
using Baize.Server.Tests.Support;
using Baize.Server.Wallet.Mpesa;

namespace Baize.Server.Tests.Wallet;

public sealed class WalletEndpointTests
{
    /// <summary>
    /// Walks one player through the successful calls in order, with each balance building on the
    /// one before: 0, 300, 200, 193.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Every_answer_the_game_reads(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var player = await bed.NewPlayerAsync();

        // "/create_wallet" again returns the same wallet rather than a second one.
        var again = await player.Wallet.CreateWalletAsync(player.Id);
        Assert.Equal(player.WalletId, again.Text("wallet_id"));
        Assert.StartsWith("w", player.WalletId, StringComparison.Ordinal);

        var details = await player.Wallet.GetDetailsAsync(player.WalletId);
        Assert.Equal("success", details.Status);
        Assert.Equal(0, WalletClient.BalanceOf(details));

        // Deposit typed with a leading blank, as the deposit screen sends it.
        var fund = await player.Wallet.FundAsync(player.WalletId, player.Email, " 300", player.Phone);
        Assert.Equal(200, fund.StatusCode);
        Assert.Equal("success", fund.Status);
        // An accepted deposit is still a request. The balance stays at zero until the sandbox
        // completes the payment on the next line.
        Assert.Equal(0, await bed.BalanceAsync(player));
        await bed.Sandbox.CompletePendingAsync(fund.Text("deposit_id"));
        Assert.Equal(300, await bed.BalanceAsync(player));

        // Replaces the three-digit country prefix with a zero, so 254712345678 is sent as
        // 0712345678. Withdrawals accept that local form of the registered number, whereas
        // deposits refuse it.
        var withdraw = await player.Wallet.WithdrawAsync(player.WalletId, player.Email, "100", "0" + player.Phone[3..], "device-1");
        Assert.Equal("success", withdraw.Status);
        Assert.Equal(200, await bed.BalanceAsync(player));

        // The withdrawal fee: 7.0, without the key header.
        var fee = await player.Wallet.TransferRawAsync(player.WalletId, bed.House, "7.0", "Cue purchase for 7 coins", "fee-1", withSecret: false);
        Assert.True(fee.Succeeded);
        Assert.Equal(193, await bed.BalanceAsync(player));

        // The email and phone belong to no player here: a link may be paid by someone else, while
        // the wallet it fills is the caller's own.
        var link = await player.Wallet.GeneratePaymentLinkAsync(player.WalletId, "unknown@example.test", "100", "254700000099", "https://example.test/thanks");
        Assert.Equal("success", link.Status);
        // The base address already ends in a slash, which is why none is put before the path.
        Assert.StartsWith(bed.Server.BaseAddress.AbsoluteUri + "checkout/", link.Text("payment_link"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows a prize from stake to payout and tries each way of drawing it wrongly: before the
    /// win, by the loser, and a second time.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_recorded_win_pays_the_winner_once(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var winner = await bed.NewPlayerAsync();
        var loser = await bed.NewPlayerAsync();
        await bed.DepositAsync(winner, 100);
        await bed.DepositAsync(loser, 100);

        // No win on record yet: the house pays nothing.
        var early = await winner.Wallet.TransferAsync(bed.House, winner.WalletId, 25, "Winnings for table 3", "early");
        Assert.Equal(403, early.StatusCode);
        Assert.Equal("error", early.Status);

        // Two stakes of 15 make a pot of 30, the figure the payout is worked out from.
        foreach (var p in new[] { winner, loser })
        {
            Assert.True((await p.Wallet.TransferAsync(p.WalletId, bed.House, 15, "Opening table 3 – 15 KES", "stake-" + p.Id)).Succeeded);
        }

        // A purchase after the stake is no stake: it does not grow the pot.
        Assert.True((await winner.Wallet.TransferAsync(winner.WalletId, bed.House, 10, "Cue purchase for 10 coins", "cue")).Succeeded);
        bed.RecordWin(winner, loser);

        // The loser cannot draw the winner's prize.
        Assert.Equal(403, (await loser.Wallet.TransferAsync(bed.House, loser.WalletId, 26, "Winnings for table 3", "loser-payout")).StatusCode);

        // The game asks 26 (30 × 0.85 rounded to even); the house pays 85 % rounded down.
        var paid = await winner.Wallet.TransferAsync(bed.House, winner.WalletId, 26, "Winnings for table 3", "payout-1");
        Assert.Equal(200, paid.StatusCode);
        Assert.Equal("25", paid.Text("amount"));

        // A fresh key is used on purpose. With the old one this would be a retry of the first
        // payout, not a second claim on the same win.
        var second = await winner.Wallet.TransferAsync(bed.House, winner.WalletId, 26, "Winnings for table 3", "payout-2");
        Assert.Equal(403, second.StatusCode);

        // The winner has 100 - 15 - 10 + 25 = 100, the loser 100 - 15 = 85, and the house 15 + 15
        // + 10 - 25 = 15, which adds up to the 200 deposited.
        Assert.Equal(100, await bed.BalanceAsync(winner));
        Assert.Equal(85, await bed.BalanceAsync(loser));
        Assert.Equal(15, await bed.HouseBalanceAsync());
    }

    /// <summary>
    /// Tries each wallet call against somebody else's wallet and expects 403, with the owner's
    /// balance unchanged at the end.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Only_the_own_wallet_and_the_house_are_reachable(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var me = await bed.NewPlayerAsync();
        var other = await bed.NewPlayerAsync();
        // The target wallet is funded so that there is something to take; a refusal then cannot be
        // put down to an empty wallet.
        await bed.DepositAsync(other, 100);

        Assert.Equal(403, (await me.Wallet.GetDetailsAsync(other.WalletId)).StatusCode);
        Assert.Equal(403, (await me.Wallet.FundAsync(other.WalletId, me.Email, "50", me.Phone)).StatusCode);
        Assert.Equal(403, (await me.Wallet.WithdrawAsync(other.WalletId, me.Email, "50", me.Phone, "d")).StatusCode);
        Assert.Equal(403, (await me.Wallet.GeneratePaymentLinkAsync(other.WalletId, me.Email, "50", me.Phone, "https://example.test/")).StatusCode);
        Assert.Equal(403, (await me.Wallet.TransferAsync(other.WalletId, bed.House, 50, "stake", "t1")).StatusCode);
        Assert.Equal(403, (await me.Wallet.TransferAsync(other.WalletId, me.WalletId, 50, "gift", "t2")).StatusCode);
        // The owner is asking this time and has the money, so what is refused is the destination:
        // players cannot pay each other.
        Assert.Equal(403, (await other.Wallet.TransferAsync(other.WalletId, me.WalletId, 50, "gift", "t3")).StatusCode);
        Assert.Equal(403, (await me.Wallet.TransferAsync(bed.House, other.WalletId, 50, "prize", "t4")).StatusCode);

        // Withdrawals pay out only to the number registered for the wallet.
        var elsewhere = await other.Wallet.WithdrawAsync(other.WalletId, other.Email, "50", "254799999999", "d");
        Assert.Equal(403, elsewhere.StatusCode);
        Assert.Equal("error", elsewhere.Status);
        Assert.NotEmpty(elsewhere.Message);
        Assert.Equal(100, await bed.BalanceAsync(other));
    }

    /// <summary>
    /// Checks the session and the API key separately, by breaking one while the other stays
    /// correct.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task No_session_a_forged_one_or_a_wrong_key_is_refused_everywhere(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var player = await bed.NewPlayerAsync();
        await bed.DepositAsync(player, 100);
        var key = await bed.ApiKeyAsync();

        var anonymous = new WalletClient(bed.Server.Http, bed.ServerUrl, key, () => null);
        // Swaps the first character for a different one, A for B and anything else for A, so the
        // ticket keeps its length but is never the issued one.
        var forged = new WalletClient(bed.Server.Http, bed.ServerUrl, key, () => (player.Ticket[0] == 'A' ? "B" : "A") + player.Ticket[1..]);
        var wrongKey = new WalletClient(bed.Server.Http, bed.ServerUrl, key + "x", () => player.Ticket);
        foreach (var client in new[] { anonymous, forged })
        {
            Assert.All(await EveryCallAsync(client, player, bed.House), reply => Assert.Equal(401, reply.StatusCode));
        }

        // Read before the wrong-key round, because some calls in that round are not expected to be
        // refused and could change the balance.
        Assert.Equal(100, await bed.BalanceAsync(player));

        // A wrong key is refused on every call that sends one.
        var keyed = await EveryCallAsync(wrongKey, player, bed.House);
        Assert.All(new[] { keyed[0], keyed[1], keyed[2], keyed[4] }, reply => Assert.Equal(401, reply.StatusCode));

        // The key is required where the game sends it.
        using var noKey = new HttpRequestMessage(HttpMethod.Get, bed.ServerUrl + "/wallet_details/" + player.WalletId);
        noKey.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
        Assert.Equal(401, (int)(await bed.Server.Http.SendAsync(noKey)).StatusCode);
    }

    /// <summary>
    /// Covers the three uses of a transfer key: repeated after success, reused with other contents,
    /// and raced before any attempt has finished.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_retried_transfer_is_applied_once(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var player = await bed.NewPlayerAsync();
        await bed.DepositAsync(player, 100);

        var first = await player.Wallet.TransferAsync(player.WalletId, bed.House, 30, "Opening table 1 – 30 KES", "stake-once");
        // Eight simultaneous repeats must return the first transfer's id as if they had made it,
        // and the balance falls once, from 100 to 70.
        var retries = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            player.Wallet.TransferAsync(player.WalletId, bed.House, 30, "Opening table 1 – 30 KES", "stake-once")));
        Assert.All(retries, r => Assert.Equal(first.Text("transfer_id"), r.Text("transfer_id")));
        Assert.Equal(70, await bed.BalanceAsync(player));

        // The same key for a different transfer is a client fault, not a second transfer.
        Assert.Equal(422, (await player.Wallet.TransferAsync(player.WalletId, bed.House, 31, "Opening table 1 – 30 KES", "stake-once")).StatusCode);

        // Keys are the caller's own: racing first attempts of one new key still move money once.
        var racing = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            player.Wallet.TransferAsync(player.WalletId, bed.House, 20, "Cue purchase", "buy-1")));
        // A racing attempt may fail, but those that succeed must share one transfer id, and at
        // least one has to succeed. The balance then drops by 20 once, to 50.
        Assert.Single(racing.Where(r => r.Succeeded).Select(r => r.Text("transfer_id")).Distinct());
        Assert.Equal(50, await bed.BalanceAsync(player));

        // Written by hand because the client's transfer call takes a key. The doubled dollar sign
        // lets the JSON braces stand as they are, with double braces marking the inserted values.
        using var noKey = new HttpRequestMessage(HttpMethod.Post, bed.ServerUrl + "/wallet_transfer")
        {
            Content = new StringContent($$"""{"origin_wallet_id":"{{player.WalletId}}","destination_wallet_id":"{{bed.House}}","amount":5,"narrative":"x"}""", Encoding.UTF8, "application/json"),
        };
        noKey.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
        Assert.Equal(400, (int)(await bed.Server.Http.SendAsync(noKey)).StatusCode);
        Assert.Equal(50, await bed.BalanceAsync(player));
    }

    /// <summary>
    /// Compares a payout that fails at once with one whose outcome is unknown, and checks that both
    /// players end with their full 100.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Withdrawals_that_fail_or_go_unanswered_lose_nothing(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var failing = await bed.NewPlayerAsync();
        var silent = await bed.NewPlayerAsync();
        await bed.DepositAsync(failing, 100);
        await bed.DepositAsync(silent, 100);
        // Outcomes are scripted by phone number, which lets two players on one server meet
        // different ones. They must be set before the withdrawals that use them.
        bed.Sandbox.ScriptPayout(failing.Phone, PayoutStatus.Failed);
        bed.Sandbox.ScriptPayout(silent.Phone, PayoutStatus.Unknown);

        var failed = await failing.Wallet.WithdrawAsync(failing.WalletId, failing.Email, "60", failing.Phone, "d");
        Assert.Equal("failed", failed.Status);
        Assert.NotEmpty(failed.Message);
        // The 60 was returned before the reply arrived, so the balance is whole again without a
        // reconciler run.
        Assert.Equal(100, await bed.BalanceAsync(failing));

        // Unanswered: the money is held (not spendable twice) until a status check settles it.
        var pending = await silent.Wallet.WithdrawAsync(silent.WalletId, silent.Email, "60", silent.Phone, "d");
        Assert.Equal("pending", pending.Status);
        Assert.Equal(40, await bed.BalanceAsync(silent));
        Assert.Equal(409, (await silent.Wallet.WithdrawAsync(silent.WalletId, silent.Email, "60", silent.Phone, "d")).StatusCode);
        var reconciler = bed.Server.Host.Services.GetService(typeof(Baize.Server.Wallet.WithdrawalReconciler)) as Baize.Server.Wallet.WithdrawalReconciler;
        // The return value is the number of withdrawals settled. A zero age makes the fresh one
        // eligible, yet nothing is settled while the payout is still unknown.
        Assert.Equal(0, await reconciler!.ReconcileAsync(TimeSpan.Zero));
        bed.Sandbox.SettleUnknownPayout(pending.Text("withdrawal_id"), PayoutStatus.Failed);
        // Now that the sandbox reports a failure, one withdrawal is settled and its 60 goes back,
        // 40 + 60 = 100.
        Assert.Equal(1, await reconciler.ReconcileAsync(TimeSpan.Zero));
        Assert.Equal(100, await bed.BalanceAsync(silent));
        // Another pass must find nothing left to settle; a repeated refund would take the balance
        // to 160.
        Assert.Equal(0, await reconciler.ReconcileAsync(TimeSpan.Zero));
        Assert.Equal(100, await bed.BalanceAsync(silent));
    }

    /// <summary>
    /// Calls the settlement directly in place of a payment callback, so the test chooses the
    /// receipt. The result is true when the call credited the deposit and false when it changed
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_deposit_is_credited_once_per_receipt(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var player = await bed.NewPlayerAsync();
        var first = await player.Wallet.FundAsync(player.WalletId, player.Email, "50", player.Phone);
        var second = await player.Wallet.FundAsync(player.WalletId, player.Email, "70", player.Phone);
        var settlement = (DepositSettlement)bed.Server.Host.Services.GetService(typeof(DepositSettlement))!;

        Assert.True(await settlement.CompleteAsync(first.Text("deposit_id"), "RCPT0001"));
        Assert.False(await settlement.CompleteAsync(first.Text("deposit_id"), "RCPT0001"));
        // Six simultaneous repeats of a settled deposit must all report false, as the credit has
        // already been given.
        var racing = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => settlement.CompleteAsync(first.Text("deposit_id"), "RCPT0001")));
        Assert.DoesNotContain(true, racing);

        // The same receipt reported for another deposit credits nothing either.
        Assert.False(await settlement.CompleteAsync(second.Text("deposit_id"), "RCPT0001"));
        Assert.Equal(50, await bed.BalanceAsync(player));
        Assert.True(await settlement.CompleteAsync(second.Text("deposit_id"), "RCPT0002"));
        Assert.Equal(120, await bed.BalanceAsync(player));
    }

    /// <summary>
    /// Restarts the server between the request and its completion, so the pending deposit has to be
    /// found again from what was stored.
    /// </summary>
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_deposit_pending_across_a_restart_is_still_credited_once(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var player = await bed.NewPlayerAsync();
        var fund = await player.Wallet.FundAsync(player.WalletId, player.Email, "80", player.Phone);

        await bed.Server.RestartAsync();
        Assert.True(await bed.Sandbox.CompletePendingAsync(fund.Text("deposit_id")));
        // Completing it again reports false, and the balance stays at 80 rather than 160.
        Assert.False(await bed.Sandbox.CompletePendingAsync(fund.Text("deposit_id")));
        Assert.Equal(80, await bed.BalanceAsync(player));
    }

    /// <summary>
    /// Feeds zero, a negative, a non-number, an amount over the limit and a fraction to deposits,
    /// withdrawals and transfers alike.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("abc")]
    [InlineData("150001")]
    [InlineData("7.5")]
    public async Task Amounts_outside_whole_positive_KES_within_limits_are_refused(string amount)
    {
        await using var bed = await WalletTestBed.StartAsync(TestStores.Sqlite);
        var player = await bed.NewPlayerAsync();
        await bed.DepositAsync(player, 100);

        Assert.Equal(400, (await player.Wallet.FundAsync(player.WalletId, player.Email, amount, player.Phone)).StatusCode);
        Assert.Equal(400, (await player.Wallet.WithdrawAsync(player.WalletId, player.Email, amount, player.Phone, "d")).StatusCode);
        // Numeric text goes into the body as a bare JSON number, and abc is quoted. Unquoted it
        // would break the JSON itself, and the 400 would say nothing about the amount.
        var json = double.TryParse(amount, System.Globalization.CultureInfo.InvariantCulture, out _) ? amount : "\"" + amount + "\"";
        // The over-limit case is raised from 150001 to 1000001 for transfers, whose limit is not
        // the one deposits and withdrawals have.
        Assert.Equal(400, (await player.Wallet.TransferRawAsync(player.WalletId, bed.House, json == "150001" ? "1000001" : json, "x", "k-" + amount, withSecret: true)).StatusCode);
        Assert.Equal(100, await bed.BalanceAsync(player));
    }

    /// <summary>
    /// The accepted form is 254 and nine more digits. The cases are a local number, a leading plus,
    /// a different prefix with eleven digits, one digit too few, and a space inside.
    /// </summary>
    [Theory]
    [InlineData("0712345678")]
    [InlineData("+254712345678")]
    [InlineData("25571234567")]
    [InlineData("25471234567")]
    [InlineData("254 712345678")]
    public async Task Phone_numbers_must_be_in_the_international_Kenyan_form(string phone)
    {
        await using var bed = await WalletTestBed.StartAsync(TestStores.Sqlite);
        var player = await bed.NewPlayerAsync();

        Assert.Equal(400, (await player.Wallet.FundAsync(player.WalletId, player.Email, "50", phone)).StatusCode);
        Assert.Equal(400, (await player.Wallet.GeneratePaymentLinkAsync(player.WalletId, player.Email, "50", phone, "https://example.test/")).StatusCode);
    }

    /// <summary>
    /// Makes the calls one after another and returns the replies in this fixed order. The access
    /// test picks replies by index, so inserting or moving a call means changing those indexes too.
    /// The two transfers use different keys, so neither is taken for a retry of the other.
    /// </summary>
    private static async Task<WalletReply[]> EveryCallAsync(WalletClient client, WalletTestPlayer player, string house) =>
    [
        await client.CreateWalletAsync(player.Id),
        await client.GetDetailsAsync(player.WalletId),
        await client.TransferAsync(player.WalletId, house, 10, "stake", "k1"),
        await client.TransferRawAsync(player.WalletId, house, "7.0", "fee", "k2", withSecret: false),
        await client.FundAsync(player.WalletId, player.Email, "10", player.Phone),
        await client.WithdrawAsync(player.WalletId, player.Email, "10", player.Phone, "d"),
        await client.GeneratePaymentLinkAsync(player.WalletId, player.Email, "10", player.Phone, "https://example.test/"),
    ];
}
