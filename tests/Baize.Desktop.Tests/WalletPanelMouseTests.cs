using System.Globalization;
using Xunit.Abstractions;

namespace Baize.Desktop.Tests;

/// <summary>The loopback server with its wallet in title data and the sandbox M-Pesa confirming each prompt a second later.</summary>
public sealed class WalletLoopbackServer : LoopbackServer
{
    protected override IEnumerable<KeyValuePair<string, string?>> ExtraSettings =>
    [
        new("Wallet:PublishTitleData", "true"),
        new("Wallet:Sandbox:AutoCompleteDeposits", "true"),
        new("Wallet:Sandbox:DepositDelay", "00:00:01"),
    ];
}

/// <summary>The wallet panel in the real program, worked with its own scripted mouse and keyboard against the sandbox M-Pesa.</summary>
public sealed class WalletPanelMouseTests(WalletLoopbackServer server, ITestOutputHelper output) : IClassFixture<WalletLoopbackServer>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    // Window pixels: the login screen's guest button, the menu's coin bar, the wallet panel's controls.
    private const string Guest = "640,350";
    private const string CoinBar = "1110,40";
    private const string NumberField = "330,240";
    private const string SaveNumber = "640,240";
    private const string AmountField = "330,310";
    private const string Deposit = "210,375";
    private const string Refresh = "210,655";

    private static string Click(int frame, string at) => $"{frame}:press:{at};{frame + 1}:release:{at}";

    private static bool Gold(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.B < 120;

    /// <summary>The width of the gold ink in a rectangle, in pixels (0 when there is none): how long a gold number is.</summary>
    private static int GoldWidth(Screenshot shot, int x0, int y0, int x1, int y1)
    {
        int left = int.MaxValue, right = -1;
        for (var x = x0; x < x1; x++)
            if (shot.Share(x, y0, x + 1, y1, Gold) > 0.05)
            {
                left = Math.Min(left, x);
                right = x;
            }
        return right < 0 ? 0 : right - left + 1;
    }

    private (Screenshot Shot, string Stdout) Run(string data, string? mouse, string? keys, int frames, string name)
    {
        var path = Path.Combine(data, "shot.png");
        try
        {
            List<string> args = ["--server", server.Address.ToString(), "--mute", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", path];
            if (mouse is not null) args.AddRange(["--mouse", mouse]);
            if (keys is not null) args.AddRange(["--keys", keys]);
            var run = DesktopProcess.Run(args, window: true, Timeout,
                new Dictionary<string, string>
                {
                    ["BAIZE_DATA_DIR"] = data,
                    ["BAIZE_RELAY_PORT"] = server.RelayPort.ToString(CultureInfo.InvariantCulture),
                    ["BAIZE_NO_BROWSER"] = "1",
                });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            if (Environment.GetEnvironmentVariable("BAIZE_KEEP_SHOTS") is { Length: > 0 } keep)
                File.Copy(path, Path.Combine(Directory.CreateDirectory(keep).FullName, name + ".png"), overwrite: true);
            return (Screenshot.Load(path), run.Stdout);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A new guest opens the wallet from the coin bar, registers a number and deposits 4500 KES by
    /// prompt; once the sandbox has confirmed it the panel shows the new balance and the movement, and
    /// the next start of the program shows it in the coin bar.
    /// </summary>
    [Fact]
    public void A_deposit_by_prompt_shows_in_the_panel_and_the_coin_bar()
    {
        var data = Directory.CreateTempSubdirectory("baize-wallet-").FullName;
        try
        {
            var mouse = string.Join(';',
                Click(60, Guest), Click(300, CoinBar),
                Click(360, NumberField), Click(420, SaveNumber),
                Click(480, AmountField), Click(520, Deposit),
                Click(800, Refresh), Click(1000, Refresh));
            var (panel, stdout) = Run(data, mouse, "370:type:0712345678;490:type:4500", 1200, "wallet-panel-after-deposit");
            Assert.True(stdout.Contains("Balance → 4500 coins", StringComparison.Ordinal), "the wallet server's balance was read back: " + stdout);
            // "KES 4 500" in gold under the title; before the deposit it read "KES 0", about 90 pixels wide.
            var balance = GoldWidth(panel, 130, 100, 700, 142);
            Assert.True(balance > 120, $"the panel's balance is the new one: gold {balance} px wide");
            Assert.True(panel.Share(340, 55, 440, 85, Gold) > 0.05, "the panel's title");
            static bool Light(Raylib_cs.Color c) => c.R > 200 && c.G > 200 && c.B > 200;
            // "+4500 KES  M-Pesa deposit" reaches past x = 850, where "Nothing yet." has long ended.
            var movement = panel.Share(850, 112, 925, 135, Light);
            Assert.True(movement > 0.005, $"the deposit in the last movements: {movement:0.000}");
            var more = panel.Share(705, 170, 1000, 660, Light);
            Assert.True(more < 0.001, $"only one movement: {more:0.0000}");
            static bool Green(Raylib_cs.Color c) => c.G > 180 && c.R < 150 && c.B < 150;
            var message = panel.Share(200, 588, 580, 612, Green);
            Assert.True(message > 0.03, $"the prompt's message in green: {message:0.000}");

            // The same player starts the program again: the menu's coin bar reads the wallet.
            var (menu, again) = Run(data, null, null, 600, "wallet-coin-bar-after-deposit");
            Assert.True(again.Contains("Balance → 4500 coins", StringComparison.Ordinal), "the balance was read at the menu: " + again);
            var coins = GoldWidth(menu, 1075, 18, 1245, 62);
            output.WriteLine($"balance {balance} px, movement {movement:0.000}, message {message:0.000}, coins {coins} px");
            Assert.True(coins > 50, $"the coin bar shows 4,500: gold {coins} px wide");
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
