using System.Globalization;
using Baize.Engine.Platform.Settings;
using Baize.Game.Account;
using Baize.Net.Backend;
using Baize.Net.Wallet;
using Baize.Server.Backend.TitleData;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Desktop.Tests;

/// <summary>The loopback server with its wallet's key in the title data, quick sandbox deposits and no flood brake for a faster clock.</summary>
public sealed class StakedLoopbackServer : LoopbackServer
{
    protected override IEnumerable<KeyValuePair<string, string?>> ExtraSettings =>
    [
        new("Wallet:PublishTitleData", "true"),
        new("Wallet:Sandbox:DepositDelay", "00:00:00.050"),
        new("Relay:MaxEventsPerSecond", "1000000"),
        new("Relay:EventBurst", "1000000"),
    ];
}

/// <summary>
/// A staked match between two real windows, to its payout: two guests with wallets funded through the
/// sandbox M-Pesa sign in, each clicks the Kisumu 9-ball table (stake 1 000 KES), the self-play bot plays
/// each window's seat, the room's referee records the result and the server pays the winner. The
/// winner's window closes on its post-match screen showing the prize; the server's books say the same.
/// </summary>
public sealed class StakedWindowsTests(StakedLoopbackServer server) : IClassFixture<StakedLoopbackServer>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(8);
    private const long Stake = 1000;
    private const long Funding = 2000;

    // Window pixels of the menu's "Play online" and of the table list's fourth button, "Kisumu 9-Ball".
    private const string PlayOnline = "640,315";
    private const string KisumuTable = "310,440";

    private static string Click(int frame, string at) => $"{frame}:press:{at};{frame + 1}:release:{at}";

    private static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.B < 110;

    private sealed record Guest(string Id, string Name, string Device, string WalletId, WalletClient Wallet);

    private async Task<Guest> NewFundedGuest(string name, string phone, HttpClient http)
    {
        var backend = new BackendClient(http, server.Address);
        var device = Guid.NewGuid().ToString();
        var login = (await backend.LoginWithCustomIdAsync(device, createAccount: true)).Value!;
        Assert.True((await backend.SetDisplayNameAsync(name)).Succeeded);
        var apiKey = (await server.Host.Services.GetRequiredService<TitleDataStore>().ReadAllAsync())[WalletAuthorizer.TitleDataKey];
        var wallet = new WalletClient(http, server.Address.AbsoluteUri.TrimEnd('/'), apiKey, () => backend.SessionTicket);
        var created = await wallet.CreateWalletAsync(login.BackendId, phone);
        Assert.True(created.Succeeded, created.Message);
        var walletId = created.Text("wallet_id");
        Assert.True((await wallet.FundAsync(walletId, name + "@example.test", Funding.ToString(CultureInfo.InvariantCulture), phone)).Succeeded);
        // The sandbox credits the deposit a moment later; the window must see it at its first balance read.
        var ledger = server.Host.Services.GetRequiredService<WalletLedger>();
        while ((await ledger.FindAsync(walletId))?.Balance != Funding) await Task.Delay(50);
        return new Guest(login.BackendId, name, device, walletId, wallet);
    }

    private DesktopProcess.Result Play(Guest guest, string data, string shot)
    {
        // The window signs in as the guest made above, as a returning player's device does.
        var settings = new JsonFileSettingsStore(Path.Combine(data, JsonFileSettingsStore.DefaultFileName));
        settings.SetString(StoredKeys.UniqueIdentifier, guest.Device);
        settings.SetString(StoredKeys.LoggedType, StoredKeys.Guest);
        settings.SetString(StoredKeys.GuestPlayerName, guest.Name);
        settings.Save();
        // Late enough that a loaded machine has the menu up and the funded balance read (a table refuses a short wallet).
        var mouse = string.Join(';', Click(900, PlayOnline), Click(960, KisumuTable));
        return DesktopProcess.Run(
            ["--server", server.Address.ToString(), "--mute", "--autoplay", "--exit-after-match", "--screenshot", shot, "--mouse", mouse],
            window: true, Timeout,
            new Dictionary<string, string> { ["BAIZE_DATA_DIR"] = data, ["BAIZE_RELAY_PORT"] = server.RelayPort.ToString(CultureInfo.InvariantCulture) });
    }

    [Fact]
    public async Task Two_windows_play_a_staked_match_and_the_winner_sees_the_payout_the_server_made()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var suffix = Random.Shared.Next(1000, 9999).ToString(CultureInfo.InvariantCulture);
        var first = await NewFundedGuest("Akinyi" + suffix, "254710000001", http);
        var second = await NewFundedGuest("Kamau" + suffix, "254710000002", http);
        var dataA = Directory.CreateTempSubdirectory("baize-staked-").FullName;
        var dataB = Directory.CreateTempSubdirectory("baize-staked-").FullName;
        try
        {
            var shotA = Path.Combine(dataA, "shot.png");
            var shotB = Path.Combine(dataB, "shot.png");
            var runs = await Task.WhenAll(Task.Run(() => Play(first, dataA, shotA)), Task.Run(() => Play(second, dataB, shotB)));
            foreach (var run in runs) Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stdout}{run.Stderr}");

            var wonA = runs[0].Stdout.Contains("[Desktop] Online match over: won", StringComparison.Ordinal);
            var wonB = runs[1].Stdout.Contains("[Desktop] Online match over: won", StringComparison.Ordinal);
            Assert.True(wonA != wonB, $"exactly one window won:\n{runs[0].Stdout}\n---\n{runs[1].Stdout}");
            var (winner, loser, winnerShot, winnerOut) = wonA ? (first, second, shotA, runs[0].Stdout) : (second, first, shotB, runs[1].Stdout);
            var prize = 2 * Stake * 85 / 100;
            Assert.Contains($"the server paid {prize} KES: \"You won {Baize.Game.Economy.CoinText.Format(prize)} KES\"", winnerOut, StringComparison.Ordinal);
            Assert.Contains("[Desktop] Online match over: lost, the server paid 0 KES", (wonA ? runs[1] : runs[0]).Stdout, StringComparison.Ordinal);

            var keep = Environment.GetEnvironmentVariable("BAIZE_KEEP_SHOTS") is { Length: > 0 } k ? k : Path.Combine(AppContext.BaseDirectory, "shots");
            File.Copy(winnerShot, Path.Combine(Directory.CreateDirectory(keep).FullName, "staked-match-payout.png"), overwrite: true);
            var shot = Screenshot.Load(winnerShot);
            // "You won 1 700 KES" in gold under the result, as the post-match screen draws it; the title's gold above.
            var line = shot.Share(500, 178, 780, 206, Gold);
            Assert.True(line > 0.08, $"the payout line: {line:0.000}");
            Assert.True(shot.Share(450, 55, 830, 105, Gold) > 0.1, "the title");
            // The winner's ribbon on this player's own card only.
            Assert.True(shot.Share(340, 430, 440, 450, Gold) > 0.1, "the ribbon on the winner's card");
            Assert.True(shot.Share(840, 430, 940, 450, Gold) < 0.01, "no ribbon on the loser's card");

            // The server's books: each charged once, the winner paid 85 % of the pot rounded down once, the rest kept, nothing made or lost.
            var ledger = server.Host.Services.GetRequiredService<WalletLedger>();
            Assert.Equal(Funding - Stake + prize, (await ledger.FindAsync(winner.WalletId))!.Balance);
            Assert.Equal(Funding - Stake, (await ledger.FindAsync(loser.WalletId))!.Balance);
            Assert.Equal(0, (await ledger.AllWalletsAsync()).Sum(w => w.Balance));
            Assert.Equal(1, await ledger.Database.ScalarInt64Async(
                "SELECT COUNT(*) FROM staked_matches WHERE state = 'paid' AND prize = " + prize.ToString(CultureInfo.InvariantCulture)));
        }
        finally
        {
            Directory.Delete(dataA, recursive: true);
            Directory.Delete(dataB, recursive: true);
        }
    }
}
