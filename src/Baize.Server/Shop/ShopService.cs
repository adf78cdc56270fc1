using System.Globalization;
using System.Text.Json.Nodes;
using Baize.Engine.Platform.Shop;
using Baize.Server.Backend.TitleData;
using Baize.Server.Storage;
using Baize.Server.Wallet;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Baize.Server.Shop;

/// <summary>
/// "/shop_purchase": a cue or a quick-chat pack bought with wallet money. The price is the
/// catalogue's in title data, never the caller's; the wallet charges it and the item is added to the
/// player's owned list in the same transaction, and a retry with the same key gets the first answer.
/// </summary>
public sealed class ShopService
{
    public const string CueItem = "cue";
    public const string ChatItem = "chat";
    public const string CuesRecord = "Cues";
    public const string ChatsRecord = "Chats";

    private readonly WalletService _wallet;
    private readonly TitleDataStore _titleData;
    private readonly TimeProvider _time;
    private readonly ILogger<ShopService> _log;

    public ShopService(WalletService wallet, TitleDataStore titleData, TimeProvider time, ILogger<ShopService> log)
    {
        _wallet = wallet;
        _titleData = titleData;
        _time = time;
        _log = log;
    }

    /// <summary>The catalogue players are shown and charged by: the operator's, or (like the game) the default when none is set.</summary>
    public async Task<ShopCatalogue?> CatalogueAsync()
    {
        var data = await _titleData.ReadAllAsync().ConfigureAwait(false);
        var catalogue = ShopCatalogue.Parse(data.GetValueOrDefault(ShopCatalogue.TitleDataKey, ShopCatalogue.DefaultJson));
        if (catalogue is null)
        {
            _log.LogError("[Shop] Title data \"{Key}\" is not a catalogue: nothing can be sold until it is mended", ShopCatalogue.TitleDataKey);
        }

        return catalogue;
    }

    public async Task<WalletAnswer> PurchaseAsync(string account, string? idempotencyKey, WalletRequest body)
    {
        var item = body.String("item");
        var index = body.WholeAmount("index");
        if (item is not (CueItem or ChatItem) || index is not { } i || i is < 0 or > 99)
        {
            return WalletAnswer.Error(StatusCodes.Status400BadRequest, "InvalidInput", "Name an item: \"cue\" or \"chat\" and its index.");
        }

        var catalogue = await CatalogueAsync().ConfigureAwait(false);
        if (catalogue is null)
        {
            return WalletAnswer.Error(StatusCodes.Status503ServiceUnavailable, "ShopUnavailable", "The shop is closed right now. Nothing was bought.");
        }

        var number = (int)i;
        var price = item == CueItem ? catalogue.Cue(number)?.Price : catalogue.Pack(number)?.Price;
        if (price is not { } kes || kes < 1)
        {
            return WalletAnswer.Error(StatusCodes.Status404NotFound, "UnknownItem", "This item is not for sale. Nothing was bought.");
        }

        var text = number.ToString(CultureInfo.InvariantCulture);
        var narrative = string.Format(CultureInfo.InvariantCulture, item == CueItem ? "Cue #{0} purchase – {1} KES" : "Chat pack #{0} purchase – {1} KES", number, kes);
        var record = item == CueItem ? CuesRecord : ChatsRecord;
        return await _wallet.PurchaseAsync(account, idempotencyKey, body.String("wallet_id"), item + ":" + text, kes, narrative, async (session, transferId) =>
        {
            var owned = await GrantAsync(session, account, record, number).ConfigureAwait(false);
            return owned is null
                ? WalletAnswer.Error(StatusCodes.Status409Conflict, "AlreadyOwned", "You already own this item. Nothing was charged.")
                : WalletAnswer.Success(new JsonObject
                {
                    ["transfer_id"] = transferId,
                    ["item"] = item,
                    ["index"] = number,
                    ["price"] = kes,
                    ["owned"] = owned,
                });
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Adds the item to the owned list inside the purchase's transaction; null when it is owned
    /// already. One conditional update: two purchases at once both land (the row is locked), and the
    /// second of the same item finds it owned.
    /// </summary>
    private async Task<string?> GrantAsync(SqlSession session, string account, string record, int index)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var seed = record == CuesRecord ? "'0'" : "";
        await session.ExecuteAsync(
            "INSERT INTO player_records (account_id, record_key, record_value, is_public, updated_at) VALUES (@a, @k, @v, 1, @now) ON CONFLICT (account_id, record_key) DO NOTHING",
            ("@a", account), ("@k", record), ("@v", seed), ("@now", now)).ConfigureAwait(false);
        var quoted = "'" + index.ToString(CultureInfo.InvariantCulture) + "'";
        var granted = await session.ExecuteAsync(
            "UPDATE player_records SET record_value = CASE WHEN record_value = '' THEN @q ELSE record_value || ';' || @q END, updated_at = @now " +
            "WHERE account_id = @a AND record_key = @k AND ';' || record_value || ';' NOT LIKE '%;' || @q || ';%'",
            ("@q", quoted), ("@now", now), ("@a", account), ("@k", record)).ConfigureAwait(false);
        if (granted != 1)
        {
            return null;
        }

        return await session.QuerySingleAsync("SELECT record_value FROM player_records WHERE account_id = @a AND record_key = @k",
            r => r.GetString(0), ("@a", account), ("@k", record)).ConfigureAwait(false);
    }
}
