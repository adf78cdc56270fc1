/*
 * Builds and refreshes the dialog where cues are compared, bought and equipped. Build creates a
 * fixed set of blank cards, and Update fills them from PlayerShop's catalogue by position, hiding
 * those without a cue. Ownership comes from the shop and the equipped cue from GameManager, and
 * together they decide what the button says. A click goes to PlayerShop.CueButton, which equips or
 * buys; the panel itself changes no player state and shows the outcome on a later Update.
 */
using System.Globalization;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Matchmaking;

namespace Baize.Game.Shop;

/// <summary>
/// The cue shop: every cue of the catalogue with its power, aim and time bars side by side, its price,
/// and one button: Buy, Use (owned) or Using (equipped). It shows the shop's state each frame.
/// </summary>
public sealed class CueShopPanel : Component
{
    public const string PanelName = "CueShopPanel";
    /// <summary>
    /// Cards are built once, before the catalogue's size is settled; Update fills them from the
    /// front of the list, so a longer list needs a larger number here and room in the layout.
    /// </summary>
    private const int Slots = 6;
    private static readonly Color _lit = new(0f, 1f, 0f, 1f);
    private static readonly Color _unlit = new(0.25f, 0.28f, 0.3f, 1f);

    private readonly PlayerShop _shop;
    private readonly GameManager _game;
    /// <summary>
    /// Ordered by position in the catalogue list, which need not equal a cue's Index.
    /// </summary>
    private readonly List<Slot> _slots = [];
    private Panel _shade = null!;
    private Text _message = null!;
    private Text _balance = null!;

    public CueShopPanel(PlayerShop shop, GameManager game)
    {
        _shop = shop;
        _game = game;
    }

    /// <summary>
    /// Creates the dialog hidden, puts the component on the dialog's own object and sets its
    /// private fields. Text that depends on the shop starts empty and is written by Update.
    /// </summary>
    public static CueShopPanel Build(PlayerShop shop, GameManager game)
    {
        var shade = UiBits.Dialog(PanelName, new Vector2(1040, 660), 12, out var card);
        shade.Hide();
        var panel = (CueShopPanel)shade.SceneObject.AddComponent(new CueShopPanel(shop, game));
        panel._shade = shade;
        UiBits.Label("CueShopTitle", "Cue shop", new Vector2(0, 300), new Vector2(500, 50), card, 38f, ScreenColors.Gold);
        for (var i = 0; i < Slots; i++)
        {
            var n = i.ToString(CultureInfo.InvariantCulture);
            // Three cards to a row: slot 4 is column 1 of row 1, so x = -340 + 340 = 0 and y = 140
            // - 282 = -142.
            var at = new Vector2(-340 + i % 3 * 340, 140 - i / 3 * 282);
            var back = UiBits.Block("CueCard" + n, at, new Vector2(320, 270), card, ScreenColors.Card).SceneObject;
            var slot = new Slot
            {
                Card = back,
                Name = UiBits.Label("CueName" + n, "", new Vector2(0, 110), new Vector2(300, 36), back, 26f),
                Owned = UiBits.Label("CueOwned" + n, "Owned", new Vector2(110, 110), new Vector2(90, 24), back, 16f, ScreenColors.Gold),
                Price = UiBits.Label("CuePrice" + n, "", new Vector2(-70, -105), new Vector2(150, 40), back, 24f, ScreenColors.Gold),
                Button = UiBits.Button("CueButton" + n, "Buy", new Vector2(75, -105), new Vector2(140, 46), back, ScreenColors.ButtonGreen, 22f),
            };
            // The order must match the figures array in Update, which pairs bars and values with
            // these names by position.
            var figureNames = new[] { "Power", "Aim", "Time" };
            for (var f = 0; f < 3; f++)
            {
                var y = 60 - f * 48;
                UiBits.Label("CueFigure" + figureNames[f] + n, figureNames[f], new Vector2(-105, y), new Vector2(90, 30), back, 20f, ScreenColors.TextMuted, TextAlignment.Left);
                var bars = new List<Image>();
                for (var b = 0; b < Baize.Engine.Platform.Shop.ShopCatalogue.MaxFigure; b++)
                    bars.Add(UiBits.Block("CueBar" + figureNames[f] + n + "_" + b.ToString(CultureInfo.InvariantCulture), new Vector2(-30 + b * 30, y), new Vector2(24, 18), back, _unlit));
                slot.Bars.Add(bars);
                slot.Figures.Add(UiBits.Label("CueFigureValue" + figureNames[f] + n, "", new Vector2(125, y), new Vector2(60, 30), back, 18f));
            }
            var index = i;
            slot.Button.OnClick.AddListener(() =>
            {
                // The cue is looked up at click time because the catalogue may have been replaced
                // since Build. The slot position is turned into the cue's own Index, which the
                // shop expects, and the check covers a list too short for this slot.
                if (index < shop.Catalogue.Cues.Count) shop.CueButton(shop.Catalogue.Cues[index].Index);
            });
            panel._slots.Add(slot);
        }
        panel._balance = UiBits.Label("CueShopBalance", "", new Vector2(360, 300), new Vector2(260, 40), card, 24f, ScreenColors.Gold);
        panel._message = UiBits.Label("CueShopMessage", "", new Vector2(-150, -305), new Vector2(640, 32), card, 20f);
        UiBits.Button("CloseCueShopButton", "Close", new Vector2(400, -305), new Vector2(180, 50), card, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(shade.Hide);
        return panel;
    }

    public void Open()
    {
        _shade.Show();
        // The catalogue is read in a routine, so the cards can first show the one already held,
        // which is the default until a read succeeds.
        _shop.Open();
    }

    protected override void Update()
    {
        var cues = _shop.Catalogue.Cues;
        for (var i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            // The card must be hidden before the skip below, or a shrunken catalogue would leave
            // an old cue on display.
            slot.Card.SetActive(i < cues.Count);
            if (i >= cues.Count) continue;
            var cue = cues[i];
            var owned = _shop.OwnsCue(cue.Index);
            // Ownership is tested first, so a cue that is equipped but missing from the owned
            // record shows Buy instead of Using. Cue 0 counts as owned for everyone.
            var using_ = owned && _game.CueIndex == cue.Index;
            slot.Name.Content = cue.Name;
            slot.Owned.SceneObject.SetActive(owned);
            slot.Price.Content = owned ? "" : PriceText(cue.Price);
            slot.Button.Label = using_ ? "Using" : owned ? "Use" : "Buy";
            // Using is disabled as there is nothing left to do; Busy blocks Use as well as Buy
            // until the running purchase ends.
            slot.Button.Interactable = !using_ && !_shop.Busy;
            var figures = new[] { cue.Power, cue.Aim, cue.Time };
            for (var f = 0; f < 3; f++)
            {
                // Lights as many bars as the figure, from the left: 3 lights bars 0, 1 and 2, and
                // 0 lights none. A figure above the bar count lights them all, while the number
                // beside them still shows the full value.
                for (var b = 0; b < slot.Bars[f].Count; b++) slot.Bars[f][b].Color = b < figures[f] ? _lit : _unlit;
                // Position 2 is Time, the one figure given in seconds: 3 reads "+3 s" there and
                // "+3" for Power or Aim.
                slot.Figures[f].Content = f == 2 ? "+" + figures[f].ToString(CultureInfo.InvariantCulture) + " s" : "+" + figures[f].ToString(CultureInfo.InvariantCulture);
            }
        }
        _balance.Content = _shop.Balance is { } kes ? "Wallet: " + CueShopPanel.PriceText(kes) : "Wallet: –";
        _message.Content = _shop.Message;
        _message.Color = _shop.MessageIsError ? ScreenColors.Warning : ScreenColors.TextLight;
    }

    /// <summary>"1 500 KES", "5 KES".</summary>
    public static string PriceText(long price) => Economy.CoinText.Format(price) + " KES";

    /// <summary>
    /// The widgets of one card, kept so that Update can rewrite them without searching the scene.
    /// </summary>
    private sealed class Slot
    {
        public SceneObject Card = null!;
        public Text Name = null!;
        public Text Owned = null!;
        public Text Price = null!;
        public Button Button = null!;
        /// <summary>
        /// Outer index is the figure (0 Power, 1 Aim, 2 Time), inner index the bar from left to
        /// right; Figures uses the same outer order.
        /// </summary>
        public readonly List<List<Image>> Bars = [];
        public readonly List<Text> Figures = [];
    }
}
