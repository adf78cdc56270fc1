/*
 * Follows money through the wallet from the operator's side and through the sandbox payment
 * provider. The first test runs WalletCommand on the same database as a live WalletTestBed, mixes
 * its funding with deposits, stakes and a payout made by player clients, and then checks the
 * printed ledger against the sum of it all. The second lets the sandbox confirm a deposit by
 * itself and polls the balance until the money arrives.
 */
using Baize.Net.Wallet;
using Baize.Server.Tests.Support;
using Baize.Server.Wallet;

namespace Baize.Server.Tests.Wallet;

public sealed class WalletOperatorTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task The_operator_funds_the_house_and_reads_the_books(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var overrides = new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = bed.Server.Database.DataDirectory,
            ["Storage:PostgresConnectionString"] = bed.Server.Database.PostgresConnectionString ?? "",
        };
        var output = new StringWriter();
        var errors = new StringWriter();

        Assert.Equal(0, await WalletCommand.RunAsync(["house"], output, errors, overrides));
        // Read before the next command runs, because the commands below write to the same output.
        Assert.Equal($"house {bed.House} balance 0 KES", output.ToString().Trim());
        Assert.Equal(0, await WalletCommand.RunAsync(["house", "fund", "1000"], output, errors, overrides));
        // The four bad calls return 2: a negative amount, a fraction, a word for a count and an
        // unknown command. The balance of 1000 after them shows that none of them moved money.
        Assert.Equal(2, await WalletCommand.RunAsync(["house", "fund", "-5"], output, errors, overrides));
        Assert.Equal(2, await WalletCommand.RunAsync(["house", "fund", "12.5"], output, errors, overrides));
        Assert.Equal(2, await WalletCommand.RunAsync(["ledger", "lots"], output, errors, overrides));
        Assert.Equal(2, await WalletCommand.RunAsync(["burn"], output, errors, overrides));
        Assert.Equal(1000, await bed.HouseBalanceAsync());

        // A win whose pot is not yet in the house is paid from the operator's funding.
        var winner = await bed.NewPlayerAsync();
        var loser = await bed.NewPlayerAsync();
        await bed.DepositAsync(winner, 50);
        await bed.DepositAsync(loser, 50);
        // Both players use the key "stake", and both stakes must still count: the house goes from
        // 1000 to 1100.
        foreach (var p in new[] { winner, loser })
        {
            await p.Wallet.TransferAsync(p.WalletId, bed.House, 50, "Opening table 2 – 50 KES", "stake");
        }

        // The match result is recorded before the winner asks for the money, and the ledger's
        // "match:" reference ties the payout to it.
        bed.RecordWin(winner, loser);
        Assert.Equal("85", (await winner.Wallet.TransferAsync(bed.House, winner.WalletId, 85, "Winnings for table 2", "win")).Text("amount"));

        var ledger = new StringWriter();
        Assert.Equal(0, await WalletCommand.RunAsync(["ledger", "10"], ledger, errors, overrides));
        var text = ledger.ToString();
        // 1000 funded + 100 staked - 85 paid out = 1015. With the winner's 85 and the loser's 0,
        // the system holds 1100.
        Assert.Contains($"{bed.House}\thouse\t-\t1015", text, StringComparison.Ordinal);
        Assert.Contains("\tpayout\tmatch:", text, StringComparison.Ordinal);
        Assert.Contains("\tfunding\t", text, StringComparison.Ordinal);
        Assert.EndsWith("held in the system 1100 KES; books balance", text.TrimEnd(), StringComparison.Ordinal);
        Assert.DoesNotContain(winner.Phone, text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_sandbox_answers_a_payment_prompt_after_its_delay()
    {
        // These values replace the bed's default, which leaves deposits pending until a test
        // confirms them.
        await using var bed = await WalletTestBed.StartAsync(TestStores.Sqlite, new Dictionary<string, string?>
        {
            ["Wallet:Sandbox:AutoCompleteDeposits"] = "true",
            ["Wallet:Sandbox:DepositDelay"] = "00:00:00.200",
        });
        var player = await bed.NewPlayerAsync();
        Assert.Equal("success", (await player.Wallet.FundAsync(player.WalletId, player.Email, "40", player.Phone)).Status);

        // Polls for up to about 5 seconds, as the success above only says that the prompt was
        // accepted. A missing balance is null, which also ends the loop and then fails the
        // assertion.
        long? balance = 0;
        for (var i = 0; i < 100 && balance == 0; i++)
        {
            await Task.Delay(50);
            balance = WalletClient.BalanceOf(await player.Wallet.GetDetailsAsync(player.WalletId));
        }

        Assert.Equal(40, balance);
    }
}
