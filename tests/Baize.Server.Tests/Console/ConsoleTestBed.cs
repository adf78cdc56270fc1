using System.Net;
using System.Text.RegularExpressions;
using Baize.Server.Console;
using Baize.Server.Tests.Wallet;

namespace Baize.Server.Tests.Console;

/// <summary>
/// A wallet test bed whose payouts to <see cref="SilentPhone"/> never answer, whose pending payments
/// may be settled by hand at once, and operators made through the real "operator add" command.
/// </summary>
public static partial class ConsoleTestBed
{
    public const string SilentPhone = "254799000001";

    public static Task<WalletTestBed> StartAsync(string store, Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? services = null) =>
        WalletTestBed.StartAsync(store, new Dictionary<string, string?>
        {
            ["Console:ReconcileAfter"] = "00:00:00",
            ["Wallet:Sandbox:UnknownPayoutPhones:0"] = SilentPhone,
        }, services: services);

    /// <summary>Runs "operator add NAME" on the bed's database; returns the one-time password it printed.</summary>
    public static async Task<string> AddOperatorAsync(WalletTestBed bed, string name)
    {
        var output = new StringWriter();
        Assert.Equal(0, await OperatorCommand.RunAsync(["add", name], output, new StringWriter(), Overrides(bed)));
        var match = OneTimePassword().Match(output.ToString());
        Assert.True(match.Success, output.ToString());
        return match.Groups[1].Value;
    }

    public static Dictionary<string, string?> Overrides(WalletTestBed bed) => new()
    {
        ["Server:DataDirectory"] = bed.Server.Database.DataDirectory,
        ["Storage:PostgresConnectionString"] = bed.Server.Database.PostgresConnectionString ?? "",
    };

    /// <summary>A client with its own cookie jar that does not follow redirects, so each answer is seen as sent.</summary>
    public static HttpClient NewBrowserlessClient(WalletTestBed bed) =>
        new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = bed.Server.BaseAddress };

    public static string CsrfToken(string html)
    {
        var match = CsrfField().Match(html);
        Assert.True(match.Success, "no CSRF field in the page");
        return WebUtility.HtmlDecode(match.Groups[1].Value);
    }

    /// <summary>Logs in through the login form and replaces the one-time password; returns the new one.</summary>
    public static async Task<string> LoginAndChangePasswordAsync(HttpClient client, string name, string oneTime)
    {
        var login = await PostFormAsync(client, "console/login", "console/login", new() { ["name"] = name, ["password"] = oneTime });
        Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        Assert.Equal("/console/password", login.Headers.Location!.OriginalString);
        const string next = "a much longer own password";
        var changed = await PostFormAsync(client, "console/password", "console/password", new() { ["current"] = oneTime, ["next"] = next, ["confirm"] = next });
        Assert.Equal(HttpStatusCode.Redirect, changed.StatusCode);
        Assert.Equal("/console", changed.Headers.Location!.OriginalString);
        return next;
    }

    /// <summary>Opens <paramref name="formPage"/> for its CSRF token, then posts the fields with it to <paramref name="action"/>.</summary>
    public static async Task<HttpResponseMessage> PostFormAsync(HttpClient client, string formPage, string action, Dictionary<string, string> fields)
    {
        var page = await client.GetAsync(formPage);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        var withToken = new Dictionary<string, string>(fields) { [ConsoleHtml.CsrfField] = CsrfToken(await page.Content.ReadAsStringAsync()) };
        return await client.PostAsync(action, new FormUrlEncodedContent(withToken));
    }

    [GeneratedRegex("one-time password \\(change it at the first login\\): (\\S+)")]
    private static partial Regex OneTimePassword();

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex CsrfField();
}
