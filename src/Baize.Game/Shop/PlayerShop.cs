using System.Collections;
using System.Globalization;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Platform.Shop;
using Baize.Engine.Platform.Wallet;
using Baize.Engine.Routines;
using Baize.Engine.Scene;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Wallet;

namespace Baize.Game.Shop;

/// <summary>
/// The cue shop and the chat-pack shop as the game sees them. The catalogue (prices and cue figures)
/// is the server's title data, with the same default the server charges by. A purchase asks the
/// server, which charges and grants in one step; the owned lists shown are the ones it answers, never
/// written here. One idempotency key per purchase, kept across its retries.
/// </summary>
public sealed class PlayerShop
{
    public const int PurchaseAttempts = 3;

    private readonly GameServices _services;
    private readonly GameManager _game;
    private readonly Component _host;
    private readonly PlayerWallet _wallet;
    private readonly PlayerRecordsService _records;

    public PlayerShop(GameServices services, GameManager game, Component host, PlayerWallet wallet, PlayerRecordsService records)
    {
        _services = services;
        _game = game;
        _host = host;
        _wallet = wallet;
        _records = records;
    }

    public ShopCatalogue Catalogue { get; private set; } = ShopCatalogue.Default;

    public string Message { get; private set; } = "";

    public bool MessageIsError { get; private set; }

    public bool Busy { get; private set; }

    /// <summary>Purchases the server confirmed in this session.</summary>
    public int Purchases { get; private set; }

    public bool OwnsCue(int index) => index == 0 || PlayerRecordFormats.OwnsIndex(_game.OwnedCues, index);

    public bool OwnsPack(int index) => PlayerRecordFormats.OwnsIndex(_game.OwnedChats, index);

    /// <summary>The wallet's last known balance, shown in the shops.</summary>
    public long? Balance => _wallet.Balance;

    /// <summary>A shop opens: the catalogue and the balance are read again.</summary>
    public void Open()
    {
        LoadCatalogue();
        _wallet.Refresh();
    }

    /// <summary>Reads the catalogue from title data; a missing or damaged value leaves the default.</summary>
    public void LoadCatalogue() => _host.StartRoutine(LoadCatalogueRoutine());

    private IEnumerator LoadCatalogueRoutine()
    {
        BackendResult<IReadOnlyDictionary<string, string>>? result = null;
        yield return BackendRequests.Await(_services.Backend.GetTitleDataAsync(), r => result = r);
        if (result!.TryGetValue(out var data) && data.TryGetValue(ShopCatalogue.TitleDataKey, out var json))
        {
            if (ShopCatalogue.Parse(json) is { } catalogue) Catalogue = catalogue;
            else Log.Warning("[Shop] The catalogue in title data is not readable; showing the default.");
        }
    }

    /// <summary>The cue's button: equips an owned cue with the catalogue's figures, else buys it.</summary>
    public void CueButton(int index)
    {
        if (OwnsCue(index))
        {
            Use(index);
            return;
        }
        Buy(ShopItemKind.Cue, index);
    }

    /// <summary>Equips an owned cue: its figures (the catalogue's) reach the next match's strike and clock.</summary>
    public void Use(int index)
    {
        if (!OwnsCue(index) || Catalogue.Cue(index) is not { } cue) return;
        _records.SetUsedCue(cue.Index, cue.Power, cue.Aim, cue.Time);
        Say(cue.Name + " is your cue now.", false);
    }

    public void Buy(ShopItemKind kind, int index)
    {
        if (Busy || !_wallet.IsAvailable) return;
        Busy = true;
        _host.StartRoutine(Guarded(BuyRoutine(kind, index)));
    }

    private IEnumerator Guarded(IEnumerator routine)
    {
        try
        {
            yield return routine;
        }
        finally
        {
            Busy = false;
        }
    }

    private IEnumerator BuyRoutine(ShopItemKind kind, int index)
    {
        var tag = kind == ShopItemKind.Cue ? "[CueShop] " : "[ChatShop] ";
        var price = kind == ShopItemKind.Cue ? Catalogue.Cue(index)?.Price : Catalogue.Pack(index)?.Price;
        if (price is not { } kes || kes < 1) yield break;
        // Checked here only to answer at once; the server judges the balance again.
        if (_wallet.Balance is { } balance && balance < kes)
        {
            Say("Not enough money in your wallet. Nothing was bought.", true);
            yield break;
        }
        Say("Buying…", false);
        var ready = false;
        yield return _wallet.Cache.EnsureLoaded(ok => ready = ok);
        if (!ready)
        {
            Log.Warning(tag + "Server config/wallet unavailable – nothing bought.");
            Say("The wallet is not reachable. Nothing was bought.", true);
            yield break;
        }
        var item = kind == ShopItemKind.Cue ? "cue" : "chat";
        var key = "shop-" + item + "-" + index.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N");
        var client = _services.WalletClients!(_wallet.Cache.ServerUrl!, _wallet.Cache.ServerApiKey!, () => _services.Backend.SessionTicket);
        for (var attempt = 1; ; attempt++)
        {
            WalletReply? reply = null;
            var task = client.PurchaseAsync(_wallet.Cache.PlayerWalletId!, item, index, key);
            yield return WaitInstruction.ForTask(task);
            if (task.IsCompletedSuccessfully) reply = task.Result;
            if (reply is { Succeeded: true })
            {
                if (kind == ShopItemKind.Cue) _game.OwnedCues = reply.Text("owned");
                else _game.OwnedChats = reply.Text("owned");
                Purchases++;
                Log.Info(string.Format(CultureInfo.InvariantCulture, tag + "Bought #{0} for {1} KES.", index, reply.Text("price")));
                Say(kind == ShopItemKind.Cue ? "Bought! Tap Use to play with it." : "Bought! Its phrases are in your quick chat.", false);
                break;
            }
            if (reply is { StatusCode: >= 400 and < 500 })
            {
                // Refused (too little money, already owned): nothing moved and nothing was granted.
                Log.Warning(tag + "Purchase refused: " + reply.Text("error"));
                Say(reply.Message.Length > 0 ? reply.Message : "The purchase was refused. Nothing was bought.", true);
                break;
            }
            Log.Warning(string.Format(CultureInfo.InvariantCulture, tag + "Purchase attempt {0} got no answer.", attempt));
            if (attempt >= PurchaseAttempts)
            {
                Say("The purchase did not go through. Try again later.", true);
                break;
            }
            yield return WaitInstruction.Seconds(2);
        }
        yield return _wallet.RefreshBalance();
    }

    private void Say(string message, bool error)
    {
        Message = message;
        MessageIsError = error;
    }
}
