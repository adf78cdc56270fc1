using System.Globalization;
using Baize.Server.Backend.Accounts;
using Baize.Server.Hosting;
using Baize.Server.Relay;
using Baize.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Desktop.Tests;

/// <summary>
/// A cue bought with the mouse in the real program: an e-mail player registers, the test funds the
/// wallet the game made (operator money, as "wallet house fund" would), and the player opens the cue
/// shop and buys a cue. The last frame shows it owned; the server says it was charged once.
/// </summary>
public sealed class ShopWindowTests
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(120);

    private static string Click(int frame, string at) => $"{frame}:press:{at};{frame + 1}:release:{at}";

    // Window pixels of the bar's "Cue shop" and of cue 1's button.
    private const string CueShopButton = "475,40";
    private const string Cue1Button = "715,325";

    [Fact]
    public async Task A_cue_bought_with_the_mouse_is_marked_owned_and_charged_once()
    {
        var data = Directory.CreateTempSubdirectory("baize-shop-").FullName;
        var email = $"shop{Guid.NewGuid():N}@example.com";
        var path = Path.Combine(data, "shot.png");
        await using var host = await BaizeServerHost.StartAsync(new BaizeServerHostOptions
        {
            Settings = new Dictionary<string, string?>
            {
                ["Server:ListenAddress"] = "127.0.0.1",
                ["Server:Port"] = "0",
                ["Server:DataDirectory"] = Path.Combine(data, "server"),
                ["Relay:BindAddress"] = "127.0.0.1",
                ["Relay:Port"] = "0",
                ["Wallet:PublishTitleData"] = "true",
                ["Logging:LogLevel:Default"] = "Warning",
            },
        });
        try
        {
            var mouse = string.Join(';', Click(60, "640,450"), Click(70, "530,520"), Click(80, "640,230"), Click(900, CueShopButton), Click(1000, Cue1Button));
            var keys = $"85:type:{email};90:press:tab;95:type:secret123;100:press:tab;105:type:Shopper;110:press:enter";
            var program = Task.Run(() => DesktopProcess.Run(
                ["--server", host.BaseAddress.ToString(), "--mute", "--mouse", mouse, "--keys", keys, "--frames", "1150", "--screenshot", path],
                window: true, _timeout,
                new Dictionary<string, string>
                {
                    ["BAIZE_DATA_DIR"] = data,
                    ["BAIZE_RELAY_PORT"] = host.Services.GetRequiredService<RelayServer>().Ports[0].ToString(CultureInfo.InvariantCulture),
                }));

            // The game makes the wallet a few seconds after its menu opens; 100 KES go in as soon as it exists.
            var accounts = host.Services.GetRequiredService<AccountStore>();
            var ledger = host.Services.GetRequiredService<WalletLedger>();
            WalletRow? wallet = null;
            while (wallet is null && !program.IsCompleted)
            {
                await Task.Delay(100);
                var account = await accounts.FindByEmailAsync(AccountStore.EmailKey(email));
                wallet = account is null ? null : await ledger.FindByOwnerAsync(account.Id);
            }
            Assert.NotNull(wallet);
            await using (var tx = await ledger.BeginAsync())
            {
                Assert.NotNull(await ledger.MoveAsync(tx.Session, SystemWallets.OperatorExternal, wallet.WalletId, 100, TransferKinds.Funding, "test funding", null));
                await tx.CommitAsync();
            }

            var run = await program;
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            var shot = Screenshot.Load(path);
            static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.B < 120;
            static bool Lit(Raylib_cs.Color c) => c.G > 200 && c.R < 60 && c.B < 60;
            Assert.True(shot.Share(715, 100, 785, 120, Gold) > 0.02, "cue 1 is marked Owned");
            Assert.True(shot.Share(1055, 100, 1125, 120, Gold) < 0.005, "cue 2 is not");
            Assert.True(shot.Share(602, 154, 618, 166, Lit) > 0.6, "cue 1's first power bar is lit");
            Assert.True(shot.Share(632, 154, 648, 166, Lit) < 0.1, "its second is not (power 1)");
            // Charged once, granted once.
            Assert.Equal(75, (await ledger.FindAsync(wallet.WalletId))!.Balance);
            var owner = (await accounts.FindByEmailAsync(AccountStore.EmailKey(email)))!;
            var records = await host.Services.GetRequiredService<Baize.Server.Backend.Records.RecordStore>().ReadAsync(owner.Id, publicOnly: false);
            Assert.Contains(records!, r => r.Key == "Cues" && r.Value == "'0';'1'");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
