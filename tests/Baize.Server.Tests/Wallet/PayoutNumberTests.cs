/*
 * Exercises the rules for where a withdrawal may be sent, against a test server started by
 * WalletTestBed on the given store. Two tests also pass in a FakeTimeProvider, so the payout hold
 * and the guess limit run out when the test advances the clock, not by waiting. Steps within a
 * test build on each other: deposits, refusals and the number change all act on one wallet, so the
 * balance and error asserted at each point depend on the calls before it. Refusals are told apart
 * by their error code, and the balance checks show that refused calls took no money.
 */
using Baize.Engine.Platform.Backend;
using Baize.Server.Tests.Support;
using Baize.Server.Wallet;
using Microsoft.Extensions.Time.Testing;

namespace Baize.Server.Tests.Wallet;

/// <summary>Where withdrawals go is the wallet's own, and a session alone cannot change it.</summary>
public sealed class PayoutNumberTests
{
    /// <summary>
    /// Twelve digits starting 254, so the slices below work out as follows: the last three give the
    /// 999 of the masked form, and dropping the first three and adding 0 gives 0799999999.
    /// </summary>
    private const string ThiefPhone = "254799999999";

    [Theory]
    [InlineData(TestStores.Sqlite, true)]
    [InlineData(TestStores.Sqlite, false)]
    [PostgresData(true)]
    [PostgresData(false)]
    public async Task A_stolen_session_cannot_move_the_payout_number(string store, bool emailAccount)
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // The hold is set to one hour here, which is what the 61-minute advance near the end has
        // to exceed.
        await using var bed = await WalletTestBed.StartAsync(store, new Dictionary<string, string?> { ["Wallet:PayoutNumberHold"] = "01:00:00" }, time);
        // No number at creation: the first deposit M-Pesa confirms gives the wallet its payout number.
        var owner = await bed.NewPlayerAsync(payoutNumberAtCreation: false, email: emailAccount ? "owner-" + Guid.NewGuid().ToString("N")[..8] + "@example.test" : null);
        // Passing a phone in the request does not supply a payout number: before the first
        // confirmed deposit the wallet has none, so the answer is NoPhone and not WrongPhone.
        Assert.Equal("NoPhone", (await owner.Wallet.WithdrawAsync(owner.WalletId, owner.Email, "10", owner.Phone, "d")).Text("error"));
        await bed.DepositAsync(owner, 500);

        // What the outside probe did with the session alone: refused, then the record, then the same withdrawal.
        Assert.Equal("WrongPhone", (await owner.Wallet.WithdrawAsync(owner.WalletId, owner.Email, "100", ThiefPhone, "d")).Text("error"));
        // The record write itself must succeed. The point is the withdrawal after it, which still
        // gets WrongPhone, so the wallet does not take its payout number from what the player can
        // write.
        Assert.True((await owner.Backend.UpdateRecordsAsync(new Dictionary<string, string> { [WalletService.PhoneRecordKey] = ThiefPhone }, RecordPermission.Private)).Succeeded);
        var afterRecord = await owner.Wallet.WithdrawAsync(owner.WalletId, owner.Email, "100", ThiefPhone, "d");
        Assert.Equal(403, afterRecord.StatusCode);
        Assert.Equal("WrongPhone", afterRecord.Text("error"));

        // A deposit from another number is credited, but does not change where money goes.
        var fromThief = await owner.Wallet.FundAsync(owner.WalletId, owner.Email, "10", ThiefPhone);
        // Completing the deposit credits 10, which is why the balance checked below is 510.
        Assert.True(await bed.Sandbox.CompletePendingAsync(fromThief.Text("deposit_id")));
        Assert.Equal("WrongPhone", (await owner.Wallet.WithdrawAsync(owner.WalletId, owner.Email, "100", ThiefPhone, "d")).Text("error"));

        // The change call wants the account's own secret again.
        var guessed = await owner.Wallet.ChangePayoutNumberAsync(owner.WalletId, ThiefPhone, "not-the-secret");
        Assert.Equal(403, guessed.StatusCode);
        Assert.Equal("WrongPassword", guessed.Text("error"));
        // 500 from the owner's deposit plus 10 from the other number; the refused withdrawals of
        // 100 and the refused change left it untouched.
        Assert.Equal(510, await bed.BalanceAsync(owner));

        var details = (await owner.Wallet.GetDetailsAsync(owner.WalletId)).Body!["wallet_details"]!;
        Assert.Equal("254******" + owner.Phone[^3..], details["payout_number"]!.ToString());

        // The owner moves it with the secret; withdrawals there wait for the hold, the old number is closed.
        var changed = await owner.Wallet.ChangePayoutNumberAsync(owner.WalletId, "0" + ThiefPhone[3..], owner.Secret);
        // The local form 0799999999 is accepted and comes back masked in its 254 form, so the
        // later withdrawal to the full number matches it.
        Assert.Equal(200, changed.StatusCode);
        Assert.Equal("254******999", changed.Text("payout_number"));
        Assert.Equal("PayoutNumberOnHold", (await owner.Wallet.WithdrawAsync(owner.WalletId, owner.Email, "100", ThiefPhone, "d")).Text("error"));
        // During the hold neither number can be paid: the new one is held and the old one is
        // already wrong.
        Assert.Equal("WrongPhone", (await owner.Wallet.WithdrawAsync(owner.WalletId, owner.Email, "100", owner.Phone, "d")).Text("error"));
        Assert.NotNull((await owner.Wallet.GetDetailsAsync(owner.WalletId)).Body!["wallet_details"]!["withdrawals_held_until"]);

        time.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal("success", (await owner.Wallet.WithdrawAsync(owner.WalletId, owner.Email, "100", ThiefPhone, "d")).Status);
        // 510 less the single withdrawal of 100 that went through.
        Assert.Equal(410, await bed.BalanceAsync(owner));
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Password_guesses_at_the_payout_number_are_limited_per_account(string store)
    {
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // Login permits are set far above what the test uses, so the allowance of three failures
        // per account is the limit it meets.
        await using var bed = await WalletTestBed.StartAsync(store, new Dictionary<string, string?>
        {
            ["RateLimits:Enabled"] = "true",
            ["RateLimits:LoginPermits"] = "1000",
            ["RateLimits:AccountFreeFailures"] = "3",
        }, time);
        var owner = await bed.NewPlayerAsync(email: "guess-" + Guid.NewGuid().ToString("N")[..8] + "@example.test");

        // Three wrong secrets use up the allowance, and each still gets the ordinary WrongPassword
        // answer; the next call is the first to be held back.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("WrongPassword", (await owner.Wallet.ChangePayoutNumberAsync(owner.WalletId, ThiefPhone, "guess" + i)).Text("error"));
        }

        // Held back now, even with the right password from an address that never logged in to it.
        var held = await owner.Wallet.ChangePayoutNumberAsync(owner.WalletId, ThiefPhone, owner.Secret);
        Assert.Equal(429, held.StatusCode);
        // Three seconds on the fake clock are enough to end the delay after three failures, and
        // the same call then succeeds.
        time.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(200, (await owner.Wallet.ChangePayoutNumberAsync(owner.WalletId, ThiefPhone, owner.Secret)).StatusCode);
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_wallet_made_with_a_number_pays_out_there_and_a_second_creation_changes_nothing(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var player = await bed.NewPlayerAsync();
        await bed.DepositAsync(player, 100);

        // Asking again with another number returns the existing wallet id and the number it was
        // created with, so creation cannot serve as a way round the change call.
        var again = await player.Wallet.CreateWalletAsync(player.Id, ThiefPhone);
        Assert.Equal(player.WalletId, again.Text("wallet_id"));
        Assert.Equal("254******" + player.Phone[^3..], again.Text("payout_number"));
        // A malformed number is refused with 400 even though this player already has a wallet.
        Assert.Equal(400, (await player.Wallet.CreateWalletAsync(player.Id, "12345")).StatusCode);
        Assert.Equal("WrongPhone", (await player.Wallet.WithdrawAsync(player.WalletId, player.Email, "50", ThiefPhone, "d")).Text("error"));
        Assert.Equal("success", (await player.Wallet.WithdrawAsync(player.WalletId, player.Email, "50", player.Phone, "d")).Status);
    }
}
