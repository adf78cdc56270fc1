using System.Net.Http.Headers;
using System.Text;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Shop;
using Baize.Server.Backend.TitleData;
using Baize.Server.Tests.Support;
using Baize.Server.Tests.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Baize.Server.Tests.Shop;

/// <summary>"/shop_purchase" end to end over HTTP: the catalogue's price is charged once and the item granted once, or nothing happens.</summary>
public sealed class ShopPurchaseTests
{
    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_purchase_charges_the_catalogue_price_once_and_grants_once_and_too_little_money_grants_nothing(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var player = await bed.NewPlayerAsync();
        await bed.DepositAsync(player, 110);
        var house = await bed.HouseBalanceAsync();

        // The body's "amount" is not read: the price is the catalogue's (cue 2: 50 KES).
        var bought = await RawPurchaseAsync(bed, player, """{"wallet_id":"%W","item":"cue","index":2,"amount":1}""", "buy-cue-2");
        Assert.Equal(200, bought.Status);
        Assert.Equal("'0';'2'", System.Text.Json.Nodes.JsonNode.Parse(bought.Body)!["owned"]!.GetValue<string>());
        // The answer lost and the purchase retried with its key: the first answer, nothing charged again.
        var retried = await player.Wallet.PurchaseAsync(player.WalletId, "cue", 2, "buy-cue-2");
        Assert.Equal(200, retried.StatusCode);
        Assert.Equal(60, await bed.BalanceAsync(player));
        Assert.Equal(house + 50, await bed.HouseBalanceAsync());
        // A new key for an owned item charges nothing.
        var again = await player.Wallet.PurchaseAsync(player.WalletId, "cue", 2, "buy-cue-2-again");
        Assert.Equal((409, "AlreadyOwned"), (again.StatusCode, again.Text("error")));

        // Too little money (cue 5: 250 KES): refused, nothing granted, and it says so.
        var poor = await player.Wallet.PurchaseAsync(player.WalletId, "cue", 5, "buy-cue-5");
        Assert.Equal((409, "InsufficientFunds"), (poor.StatusCode, poor.Text("error")));
        Assert.Contains("Nothing was bought", poor.Message, StringComparison.Ordinal);
        Assert.Equal("'0';'2'", await RecordAsync(player, "Cues"));
        Assert.Equal(60, await bed.BalanceAsync(player));

        // The operator's catalogue sets the price; pack 7 bought with exactly the balance leaves 0.
        var titleData = bed.Server.Host.Services.GetRequiredService<TitleDataStore>();
        await titleData.SetAsync(ShopCatalogue.TitleDataKey, ShopCatalogue.DefaultJson.Replace("{\"index\":7,\"price\":10}", "{\"index\":7,\"price\":60}", StringComparison.Ordinal));
        var pack = await player.Wallet.PurchaseAsync(player.WalletId, "chat", 7, "buy-pack-7");
        Assert.Equal((200, "60", "'7'"), (pack.StatusCode, pack.Text("price"), pack.Text("owned")));
        Assert.Equal(0, await bed.BalanceAsync(player));
        Assert.Equal(house + 110, await bed.HouseBalanceAsync());
        // Another's wallet, no key, an unknown item: refused, nothing moves.
        var other = await bed.NewPlayerAsync();
        Assert.Equal(403, (await other.Wallet.PurchaseAsync(player.WalletId, "cue", 1, "theft")).StatusCode);
        Assert.Equal(404, (await player.Wallet.PurchaseAsync(player.WalletId, "cue", 0, "free-cue")).StatusCode);
        Assert.Equal(400, (await RawPurchaseAsync(bed, player, """{"wallet_id":"%W","item":"cue","index":1}""", null)).Status);
        Assert.Equal(house + 110, await bed.HouseBalanceAsync());
    }

    [Theory]
    [InlineData(TestStores.Sqlite)]
    [PostgresData]
    public async Task A_client_cannot_write_its_owned_items_and_a_seed_write_never_takes_back_a_purchase(string store)
    {
        await using var bed = await WalletTestBed.StartAsync(store);
        var player = await bed.NewPlayerAsync();
        await bed.DepositAsync(player, 30);
        Assert.Equal(200, (await player.Wallet.PurchaseAsync(player.WalletId, "chat", 1, "pack-1")).StatusCode);

        foreach (var (key, value) in new[] { ("Cues", "'0';'5'"), ("Chats", "'1';'6'") })
        {
            var write = await player.Backend.UpdateRecordsAsync(new Dictionary<string, string> { [key] = value }, RecordPermission.Public);
            Assert.Equal(BackendErrorCode.InvalidInput, write.Error);
        }

        // A new account's seed is accepted, and changes nothing once the list exists.
        Assert.True((await player.Backend.UpdateRecordsAsync(new Dictionary<string, string> { ["Chats"] = "", ["Cues"] = "'0'" }, RecordPermission.Public)).Succeeded);
        Assert.Equal("'1'", await RecordAsync(player, "Chats"));
        Assert.Equal("'0'", await RecordAsync(player, "Cues"));
        Assert.Equal(10, await bed.BalanceAsync(player));
    }

    private static async Task<string?> RecordAsync(WalletTestPlayer player, string key) =>
        (await player.Backend.GetRecordsAsync()).Value!.TryGetValue(key, out var record) ? record.Value : null;

    private static async Task<(int Status, string Body)> RawPurchaseAsync(WalletTestBed bed, WalletTestPlayer player, string json, string? key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, bed.ServerUrl + "/shop_purchase")
        {
            Content = new StringContent(json.Replace("%W", player.WalletId, StringComparison.Ordinal), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", player.Ticket);
        if (key is not null) request.Headers.TryAddWithoutValidation("Idempotency-Key", key);
        using var response = await bed.Server.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
