/*
 * Drives a real headless Chromium through the checkout page to show that a payment link credits
 * the wallet exactly once. The test makes a link for 250 KES, checks what the page shows,
 * confirms, and then tries to pay again by posting to the same link and by reopening it. The
 * balance is read from the server after the first payment and again at the end, so the proof does
 * not rest on page text alone.
 */
using Baize.Server.Tests.Support;
using Microsoft.Playwright;

namespace Baize.Server.Tests.Wallet;

/// <summary>The checkout page in Debian's chromium, the way a payer's browser opens a payment link.</summary>
public sealed class CheckoutPageBrowserTests
{
    [Fact]
    public async Task The_payer_confirms_once_and_the_wallet_is_credited_once()
    {
        await using var bed = await WalletTestBed.StartAsync(TestStores.Sqlite);
        var player = await bed.NewPlayerAsync();
        // The return address carries an ampersand and angle brackets on purpose, to test how it is
        // escaped when it reaches the continue link.
        var link = (await player.Wallet.GeneratePaymentLinkAsync(player.WalletId, player.Email, "250", "254700000099", "https://example.test/thanks?a=1&b=<2>")).Text("payment_link");

        using var playwright = await Playwright.CreateAsync();
        // Chromium will not start with its sandbox when run as root, as is common in containers,
        // so the sandbox is turned off for that user only.
        await using var browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = FindChromium(),
            Headless = true,
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
        var page = await browser.NewPageAsync();

        await page.GotoAsync(link);
        Assert.Equal("Confirm payment", await page.TitleAsync());
        Assert.Equal("250 KES", await page.Locator("#amount").InnerTextAsync());
        // The first three and last three digits stay readable and the six between them are masked.
        Assert.Equal("254******099", await page.Locator("#phone").InnerTextAsync());
        // A sandbox server says on the page that its money is play money.
        Assert.Contains("Play money", await page.Locator("#play-money").InnerTextAsync(), StringComparison.Ordinal);

        await page.Locator("#confirm").ClickAsync();
        await page.WaitForSelectorAsync("#result");
        Assert.Equal("Payment received", await page.TitleAsync());
        Assert.Contains("250 KES has been added", await page.Locator("#result").InnerTextAsync(), StringComparison.Ordinal);
        Assert.Equal("https://example.test/thanks?a=1&b=%3C2%3E", await page.Locator("#continue").GetAttributeAsync("href"));
        Assert.Equal(250, await bed.BalanceAsync(player));

        // Sending the form again (a second tab, a resubmission), or reopening the link, credits nothing more.
        var again = await page.Context.APIRequest.PostAsync(link);
        Assert.Contains("already confirmed", await again.TextAsync(), StringComparison.Ordinal);
        await page.GotoAsync(link);
        Assert.Equal("Link not valid", await page.TitleAsync());
        // Putting an x in front of the link's last part gives a link that was never issued, which
        // must answer 404.
        var response = await page.GotoAsync(link.Replace("checkout/", "checkout/x", StringComparison.Ordinal));
        Assert.Equal(404, response!.Status);
        Assert.Equal(250, await bed.BalanceAsync(player));
    }

    /// <summary>
    /// Searches the PATH directories in order and returns the first match, trying chromium before
    /// chromium-browser within a directory. Throws when neither is found, so a missing browser
    /// fails the test instead of skipping it.
    /// </summary>
    private static string FindChromium()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }

        throw new InvalidOperationException("chromium is not on PATH: scripts/test installs Debian's chromium.");
    }
}
