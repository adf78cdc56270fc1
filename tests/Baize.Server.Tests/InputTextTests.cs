/*
 * Feeds awkward text to the server and checks what is refused, what is kept and in which form.
 * Where the typed client could not express the bad input, the tests write JSON by hand and send it
 * over HTTP; the others use the backend client, the title data command or the wallet body parser
 * directly. Most refusals are followed by a read that shows nothing was stored, so a refusal has
 * to come before any write. Each server test starts its own server, so accounts and records do not
 * carry over between cases.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Baize.Engine.Platform.Backend;
using Baize.Server.Hosting;
using Baize.Server.Tests.Support;
using Baize.Server.Tests.Wallet;

namespace Baize.Server.Tests;

/// <summary>Text the server cannot store as it is, names that hide what they say, and the strict words of records.</summary>
public sealed class InputTextTests
{
    // JSON escapes as a client would send them: NUL, an escape sequence, lone surrogates of either half.
    private static readonly string[] _unstorable = [@"a\u0000b", @"\u001b[31mred", @"a\ud800b", @"tail\udc00"];

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task Every_text_field_refuses_what_a_database_cannot_store_with_a_400(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var player = await bed.NewPlayerAsync();
        await bed.DepositAsync(player, 100);
        var key = await bed.ApiKeyAsync();

        // The loop makes 4 x 7 = 28 calls in one test, which is why the failing assertion below
        // prints the path and the text.
        foreach (var text in _unstorable)
        {
            var calls = new (HttpMethod Method, string Path, string Json)[]
            {
                (HttpMethod.Post, "backend/records", $$"""{"records":{"Note":"{{text}}"},"permission":"Private"}"""),
                (HttpMethod.Put, "backend/display-name", $$"""{"displayName":"{{text}}"}"""),
                (HttpMethod.Post, "backend/register", $$"""{"email":"a{{text}}@example.test","password":"secret1"}"""),
                (HttpMethod.Post, "backend/register", $$"""{"email":"b@example.test","password":"secret{{text}}"}"""),
                (HttpMethod.Post, "create_wallet", $$"""{"currency":"KES","label":"{{text}}"}"""),
                (HttpMethod.Post, "wallet_transfer", $$"""{"origin_wallet_id":"{{player.WalletId}}","destination_wallet_id":"{{bed.House}}","amount":5,"narrative":"{{text}}"}"""),
                (HttpMethod.Post, "generate_payment_link", $$"""{"wallet_id":"{{player.WalletId}}","amount":"5","phone_number":"254700000001","currency":"KES","comment":"{{text}}","redirect_url":"https://example.test/"}"""),
            };
            foreach (var (method, path, json) in calls)
            {
                using var request = new HttpRequestMessage(method, new Uri(bed.Server.BaseAddress, path)) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
                // Every call carries the player's ticket, the API key and a new idempotency key,
                // whether its path needs them or not. A 400 then comes from the text, not from a
                // missing credential or a replayed answer.
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
                request.Headers.TryAddWithoutValidation("X-PlayFab-Secret", key);
                request.Headers.TryAddWithoutValidation("Idempotency-Key", "text-" + Guid.NewGuid().ToString("N"));
                using var response = await bed.Server.Http.SendAsync(request);
                Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{path} with {text}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            }
        }

        // The operator's title data is held to the same rule.
        var overrides = new Dictionary<string, string?>
        {
            ["Server:DataDirectory"] = bed.Server.Database.DataDirectory,
            ["Storage:PostgresConnectionString"] = bed.Server.Database.PostgresConnectionString ?? "",
        };
        // The command runs in this process against the server's database, and 2 is its exit code
        // for refused input. Here "\0" is a real NUL character, not a JSON escape.
        Assert.Equal(2, await TitleDataCommand.RunAsync(["set", "Motd", "a\0b"], new StringWriter(), new StringWriter(), overrides));

        // Nothing of it was stored; free text may still hold line breaks and tabs.
        Assert.DoesNotContain("Note", (await player.Backend.GetRecordsAsync()).Value.Keys);
        // Line breaks and tabs are control characters too, so the rule cannot be a ban on all of
        // them: the escape character is refused above while these two pass and come back
        // unchanged.
        Assert.True((await player.Backend.UpdateRecordsAsync(new Dictionary<string, string> { ["Note"] = "line 1\n\tline 2" }, RecordPermission.Private)).Succeeded);
        Assert.Equal("line 1\n\tline 2", (await player.Backend.GetRecordsAsync()).Value["Note"].Value);
        // The refused transfers moved no money. Four of them at 5 each would have left 80 of the
        // 100 deposited.
        Assert.Equal(100, await bed.BalanceAsync(player));
    }

    /// <summary>
    /// The refused rows hold a right-to-left override, a zero-width space, a byte order mark, a
    /// line separator, a direction isolate and a private-use character. The accepted ones hold a
    /// combining accent and an emoji that takes two UTF-16 units, so neither combining marks nor
    /// surrogate pairs may be refused as such.
    /// </summary>
    [Theory]
    [InlineData("\u202Egnp.exe", false)]
    [InlineData("Ann\u200B", false)]
    [InlineData("\uFEFFAnn", false)]
    [InlineData("Ann\u2028Admin", false)]
    [InlineData("Ann\u2066", false)]
    [InlineData("Ann\uE000", false)]
    [InlineData("Ame\u0301lie", true)]
    [InlineData("Zoë 🎱", true)]
    public async Task Names_refuse_invisible_and_direction_characters_and_are_kept_in_NFC(string name, bool accepted)
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite);
        var client = server.NewClient();
        Assert.True((await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Succeeded);

        var set = await client.SetDisplayNameAsync(name);
        // The PlayerName record is held to the same rule as the display name; otherwise a name
        // refused in one place could be shown through the other.
        var record = await client.UpdateRecordsAsync(new Dictionary<string, string> { ["PlayerName"] = name }, RecordPermission.Public);
        if (!accepted)
        {
            Assert.Equal(BackendErrorCode.InvalidInput, set.Error);
            Assert.Equal(BackendErrorCode.InvalidInput, record.Error);
            Assert.Equal("", (await client.GetDisplayNameAsync()).Value);
            return;
        }

        var nfc = name.Replace("e\u0301", "\u00e9", StringComparison.Ordinal);
        Assert.True(set.Succeeded, set.ToString());
        Assert.Equal(nfc, (await client.GetDisplayNameAsync()).Value);
        Assert.Equal(nfc, (await client.GetRecordsAsync()).Value["PlayerName"].Value);
        // The decomposed and the composed spelling are one name.
        Assert.True((await client.SetDisplayNameAsync(nfc)).Succeeded);
        Assert.Equal(nfc, (await client.GetDisplayNameAsync()).Value);
    }

    /// <summary>
    /// The values are raw JSON, quotes included, so that null can be a case as well. Enum.TryParse
    /// would take quoted numbers, comma lists and leading spaces, so a check built on it alone
    /// would let several of the refused rows through.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", false)]
    [InlineData("\"0\"", false)]
    [InlineData("\"Public, Private\"", false)]
    [InlineData("\"public\"", false)]
    [InlineData("\" Private\"", false)]
    [InlineData("\"None\"", false)]
    [InlineData("\"Public\"", true)]
    [InlineData("\"Private\"", true)]
    [InlineData("null", true)]
    public async Task A_record_permission_is_one_of_the_documented_words(string permissionJson, bool accepted)
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite);
        var client = server.NewClient();
        var login = (await client.LoginWithCustomIdAsync(Guid.NewGuid().ToString(), createAccount: true)).Value;

        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseAddress, "backend/records"))
        {
            Content = new StringContent($$"""{"records":{"Level":"5"},"permission":{{permissionJson}}}""", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", login.SessionTicket);
        using var response = await server.Http.SendAsync(request);

        Assert.Equal(accepted ? HttpStatusCode.OK : HttpStatusCode.BadRequest, response.StatusCode);
        // An accepted call stores the one record, Level, and a refused call stores none, so the
        // permission is checked before the write.
        Assert.Equal(accepted ? 1 : 0, (await client.GetRecordsAsync()).Value.Count);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 1 and 15 characters are refused, 16 and the 36 of a
    /// GUID are accepted.
    /// </summary>
    [Theory]
    [InlineData("a", false)]
    [InlineData("0123456789abcde", false)]
    [InlineData("0123456789abcdef", true)]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301", true)]
    public async Task A_guest_credential_has_at_least_16_characters(string customId, bool accepted)
    {
        await using var server = await TestServer.StartAsync(TestStores.Sqlite);

        var login = await server.NewClient().LoginWithCustomIdAsync(customId, createAccount: true);

        Assert.Equal(accepted, login.Succeeded);
        if (!accepted)
        {
            Assert.Equal(BackendErrorCode.InvalidInput, login.Error);
            // The message has to name the limit, so that a caller can tell what to change.
            Assert.Contains("16", login.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Wallet_bodies_with_unreadable_text_are_refused_whole()
    {
        // The lone surrogate sits in an array inside a nested object, while the label is fine.
        // Parse still returns null for the whole body, so the check reaches every depth and not
        // just the top-level fields.
        Assert.Null(Baize.Server.Wallet.WalletRequest.Parse("""{"label":"ok","nested":{"x":["\ud800"]}}""", out var refusal));
        Assert.NotNull(refusal);
        // The emoji is a complete surrogate pair, which must pass where half of one does not.
        Assert.NotNull(Baize.Server.Wallet.WalletRequest.Parse("""{"label":"Zoë 🎱"}""", out _));
    }
}
