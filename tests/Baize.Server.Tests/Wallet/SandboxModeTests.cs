/*
 * Checks when the server accepts the play-money sandbox and that its answers carry the play-money
 * mark. The first test starts a real host per case: with a refusal text it expects the start to
 * throw and stops there, otherwise it calls three endpoints over HTTP and looks for the mark in
 * header, JSON body and page. The second test reads the same mark through the game's wallet
 * client, including on a replayed transfer.
 */
using System.Net;
using System.Text.Json.Nodes;
using Baize.Server.Hosting;
using Baize.Server.Tests.Support;
using Baize.Server.Wallet;

namespace Baize.Server.Tests.Wallet;

/// <summary>The sandbox credits deposits nobody paid: the default only on loopback, and always said out loud.</summary>
public sealed class SandboxModeTests
{
    /// <summary>
    /// An empty provider starts on the two loopback addresses and is refused on the others; naming
    /// Sandbox explicitly allows 0.0.0.0. The last case shows that loopback does not help a
    /// provider that is not available.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "", null)]
    [InlineData("::1", "", null)]
    [InlineData("0.0.0.0", "Sandbox", null)]
    [InlineData("0.0.0.0", "", "Set Wallet:Provider=Sandbox")]
    [InlineData("192.0.2.1", "", "Set Wallet:Provider=Sandbox")]
    [InlineData("127.0.0.1", "Safaricom", "is not available")]
    public async Task The_sandbox_is_the_default_on_loopback_only_and_marks_every_answer(string listen, string provider, string? refusal)
    {
        await using var database = await TestDatabase.CreateAsync(TestStores.Sqlite);
        // Port 0 lets the system choose a free port, so cases do not collide; the real port is
        // read from the host's base address after the start.
        var options = new BaizeServerHostOptions
        {
            Settings = new Dictionary<string, string?>
            {
                ["Server:ListenAddress"] = listen,
                ["Server:AllowPlainHttpOnNetwork"] = "true",
                ["Server:Port"] = "0",
                ["Relay:Port"] = "0",
                ["Server:DataDirectory"] = database.DataDirectory,
                ["Wallet:Provider"] = provider,
                ["Logging:LogLevel:Default"] = "Warning",
            },
        };

        if (refusal is not null)
        {
            // Refused before the port is bound: nothing ever listened there.
            var error = await Assert.ThrowsAsync<ServerStartException>(() => BaizeServerHost.StartAsync(options));
            Assert.Contains(refusal, error.Message, StringComparison.Ordinal);
            return;
        }

        await using var host = await BaizeServerHost.StartAsync(options);
        var loopback = new UriBuilder(host.BaseAddress) { Host = listen == "::1" ? "[::1]" : "127.0.0.1" }.Uri;
        using var http = new HttpClient();

        using var health = await http.GetAsync(new Uri(loopback, "health"));
        // Single also fails if the header is sent twice.
        Assert.Equal("true", health.Headers.GetValues(WalletMode.PlayMoneyHeader).Single());

        // A refusal is marked too, and keeps every field it had.
        using var refused = await http.PostAsync(new Uri(loopback, "wallet_transfer"), new StringContent("{}"));
        // The request carries no session, which makes it a simple way to get a refusal.
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Equal("true", refused.Headers.GetValues(WalletMode.PlayMoneyHeader).Single());
        var body = JsonNode.Parse(await refused.Content.ReadAsStringAsync())!.AsObject();
        // Compares names and order, so play_money has to come after the existing fields and not
        // replace or displace one.
        Assert.Equal(["status", "error", "message", "play_money"], body.Select(p => p.Key));
        Assert.True(body["play_money"]!.GetValue<bool>());

        using var page = await http.GetAsync(new Uri(loopback, "checkout/unknown"));
        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
        Assert.Contains("id=\"play-money\"", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_game_reads_play_money_from_every_wallet_answer()
    {
        await using var bed = await WalletTestBed.StartAsync(TestStores.Sqlite);
        var player = await bed.NewPlayerAsync();
        await bed.DepositAsync(player, 50);

        var details = await player.Wallet.GetDetailsAsync(player.WalletId);
        Assert.True(details.IsPlayMoney);
        // The mark sits beside the data without disturbing how the client reads the balance.
        Assert.Equal(50, Baize.Net.Wallet.WalletClient.BalanceOf(details));
        Assert.True((await player.Wallet.TransferAsync(player.WalletId, bed.House, 5, "Cue purchase", "k1")).IsPlayMoney);
        // A retry reads the stored first answer, marked the same way.
        Assert.True((await player.Wallet.TransferAsync(player.WalletId, bed.House, 5, "Cue purchase", "k1")).IsPlayMoney);
        // Asserts the mark alone, not the outcome of the withdrawal.
        Assert.True((await player.Wallet.WithdrawAsync(player.WalletId, player.Email, "5", "254700000000", "d")).IsPlayMoney);
    }
}
