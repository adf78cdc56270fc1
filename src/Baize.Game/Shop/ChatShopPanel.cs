/*
 * Builds and refreshes the dialog that sells quick-chat packs. Build lays out one card per entry
 * of ChatPacks.Names, with its phrases, and wires the button to PlayerShop.Buy; prices and
 * ownership are left for Update. Update polls the shop rather than being notified, so a new
 * catalogue, balance, message or purchase result appears without a call into the panel. Open shows
 * the dialog and has the shop read its catalogue and balance again.
 */
using System.Globalization;
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Shop;

/// <summary>The chat-pack shop: each pack's name, its phrases as sample bubbles, its price and Buy, or Owned (disabled) once bought.</summary>
public sealed class ChatShopPanel : Component
{
    public const string PanelName = "ChatShopPanel";
    /// <summary>
    /// Bubble labels made per card; a seventh phrase in a pack would be sold but not shown here.
    /// </summary>
    private const int Bubbles = 6;

    private readonly PlayerShop _shop;
    /// <summary>
    /// Filled once in Build. Pack indexes ChatPacks and the catalogue alike, so both must number
    /// the packs the same way.
    /// </summary>
    private readonly List<(SceneObject Card, Text Price, Button Button, int Pack)> _slots = [];
    /// <summary>
    /// Set by Build after construction, so a panel made with the constructor alone cannot be opened
    /// or updated.
    /// </summary>
    private Panel _shade = null!;
    private Text _message = null!;
    private Text _balance = null!;

    public ChatShopPanel(PlayerShop shop) => _shop = shop;

    public static ChatShopPanel Build(PlayerShop shop)
    {
        var shade = UiBits.Dialog(PanelName, new Vector2(1040, 660), 12, out var card);
        shade.Hide();
        var panel = (ChatShopPanel)shade.SceneObject.AddComponent(new ChatShopPanel(shop));
        panel._shade = shade;
        UiBits.Label("ChatShopTitle", "Chat packs", new Vector2(0, 300), new Vector2(500, 50), card, 38f, ScreenColors.Gold);
        for (var pack = 0; pack < ChatPacks.Names.Count; pack++)
        {
            var n = pack.ToString(CultureInfo.InvariantCulture);
            // Four cards to a row: pack 5 is column 1 of row 1, so x = -375 + 250 = -125 and y =
            // 135 - 272 = -137.
            var at = new Vector2(-375 + pack % 4 * 250, 135 - pack / 4 * 272);
            var back = UiBits.Block("ChatCard" + n, at, new Vector2(235, 265), card, ScreenColors.Card).SceneObject;
            UiBits.Label("ChatName" + n, ChatPacks.Names[pack], new Vector2(0, 112), new Vector2(220, 32), back, 24f);
            var phrases = ChatPacks.Phrases[pack];
            for (var b = 0; b < Bubbles; b++)
            {
                // A pack of four leaves its last two bubbles hidden.
                var bubble = UiBits.Label("ChatBubble" + n + "_" + b.ToString(CultureInfo.InvariantCulture), b < phrases.Count ? phrases[b] : "",
                    new Vector2(0, 78 - b * 28), new Vector2(220, 26), back, 15f, ScreenColors.TextMuted);
                bubble.SceneObject.SetActive(b < phrases.Count);
            }
            var price = UiBits.Label("ChatPrice" + n, "", new Vector2(-55, -105), new Vector2(110, 36), back, 22f, ScreenColors.Gold);
            var button = UiBits.Button("ChatButton" + n, "Buy", new Vector2(55, -105), new Vector2(110, 44), back, ScreenColors.ButtonGreen, 20f);
            // The loop has one variable for all its passes, so a handler capturing pack itself
            // would see its final value; the copy ties the button to its own pack.
            var index = pack;
            button.OnClick.AddListener(() => shop.Buy(ShopItemKind.ChatPack, index));
            panel._slots.Add((back, price, button, pack));
        }
        panel._balance = UiBits.Label("ChatShopBalance", "", new Vector2(360, 300), new Vector2(260, 40), card, 24f, ScreenColors.Gold);
        panel._message = UiBits.Label("ChatShopMessage", "", new Vector2(-150, -305), new Vector2(640, 32), card, 20f);
        UiBits.Button("CloseChatShopButton", "Close", new Vector2(400, -305), new Vector2(180, 50), card, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(shade.Hide);
        return panel;
    }

    public void Open()
    {
        _shade.Show();
        _shop.Open();
    }

    protected override void Update()
    {
        foreach (var (card, price, button, pack) in _slots)
        {
            // A pack the catalogue does not sell is not shown.
            var sold = _shop.Catalogue.Pack(pack);
            card.SetActive(sold is not null);
            if (sold is null) continue;
            var owned = _shop.OwnsPack(pack);
            price.Content = owned ? "" : CueShopPanel.PriceText(sold.Price);
            button.Label = owned ? "Owned" : "Buy";
            // The shop runs one purchase at a time, so Busy also disables the packs that are not
            // being bought.
            button.Interactable = !owned && !_shop.Busy;
        }
        // An unknown balance is null and shows a dash, which keeps it apart from a real zero.
        _balance.Content = _shop.Balance is { } kes ? "Wallet: " + CueShopPanel.PriceText(kes) : "Wallet: –";
        _message.Content = _shop.Message;
        _message.Color = _shop.MessageIsError ? ScreenColors.Warning : ScreenColors.TextLight;
    }
}
