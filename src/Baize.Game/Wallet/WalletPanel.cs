/*
 * Builds the wallet dialog once in code and then mirrors the wallet object into it. Build creates
 * the controls and wires the clicks, Open shows the dialog and asks the wallet to refresh, and
 * Update copies balance, number, link, message and movements into the labels. Data flows one way
 * each: clicks pass raw field text to the wallet, and the outcome comes back only through the
 * properties Update reads. The panel keeps no wallet data of its own, so a new piece of state
 * needs a control in Build and a line in Update.
 */
using System.Globalization;
using System.Numerics;
using Baize.Engine.Core;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Matchmaking;

namespace Baize.Game.Wallet;

/// <summary>
/// The wallet panel: balance, M-Pesa number, deposit by prompt or payment link, withdrawal,
/// transfer by e-mail and the last movements. It shows the <see cref="PlayerWallet"/>'s state each
/// frame and hands its buttons to it.
/// </summary>
public sealed class WalletPanel : Component
{
    public const string PanelName = "WalletPanel";
    /// <summary>
    /// Number of rows created in Build and the cap on entries in Update. Rows are 56 apart from y
    /// 225, so the ninth sits at y -223; more rows need room in the 620-high block behind them.
    /// </summary>
    private const int MovementLines = 9;

    private readonly PlayerWallet _wallet;
    /// <summary>
    /// The controls are null until Build assigns them, so an instance made through the constructor
    /// alone cannot run Update.
    /// </summary>
    private Text _balance = null!;
    private Text _balanceNote = null!;
    private Text _number = null!;
    private InputField _numberInput = null!;
    private InputField _passwordInput = null!;
    private InputField _amountInput = null!;
    private InputField _emailInput = null!;
    private Text _link = null!;
    private Button _copyLink = null!;
    private Button _openLink = null!;
    private Text _message = null!;
    /// <summary>
    /// The buttons that start a payment or transfer, filled through Money and disabled together
    /// while the wallet is busy.
    /// </summary>
    private readonly List<Button> _moneyButtons = [];
    private readonly List<Text> _lines = [];
    private Panel _shade = null!;
    private bool _canCopy;
    private bool _canOpen;

    public WalletPanel(PlayerWallet wallet) => _wallet = wallet;

    /// <summary>Builds the panel (hidden) into the active scene.</summary>
    public static WalletPanel Build(PlayerWallet wallet, bool canCopy, bool canOpen)
    {
        var shade = UiBits.Dialog(PanelName, new Vector2(1040, 660), 12, out var card);
        shade.Hide();
        var panel = (WalletPanel)shade.SceneObject.AddComponent(new WalletPanel(wallet));
        panel._shade = shade;
        UiBits.Label("WalletTitle", "Wallet", new Vector2(-250, 290), new Vector2(500, 50), card, 38f, ScreenColors.Gold);
        panel._balance = UiBits.Label("WalletBalanceText", "", new Vector2(-250, 240), new Vector2(560, 50), card, 36f, ScreenColors.Gold);
        panel._balanceNote = UiBits.Label("WalletBalanceNote", "", new Vector2(-250, 205), new Vector2(560, 28), card, 18f, ScreenColors.Warning);
        panel._number = UiBits.Label("WalletNumberText", "", new Vector2(-250, 170), new Vector2(560, 32), card, 22f);
        panel._numberInput = UiBits.Field("WalletNumberInput", "M-Pesa number (07…)", new Vector2(-310, 120), card, InputContentType.Standard, 16);
        // The lambda reads both fields when clicked, not now, which is why it may name the
        // password field although that is created further down.
        UiBits.Button("SaveNumberButton", "Save number", new Vector2(0, 120), new Vector2(180, 54), card, ScreenColors.ButtonBlue, 20f)
            .OnClick.AddListener(() => wallet.SaveNumber(panel._numberInput.Text, panel._passwordInput.Text));
        // One amount field serves deposit, payment link, withdrawal and transfer. Its text goes to
        // the wallet unparsed.
        panel._amountInput = UiBits.Field("WalletAmountInput", "Amount (KES)", new Vector2(-310, 50), card, InputContentType.IntegerNumber, 9);
        panel.Money(UiBits.Button("DepositButton", "Deposit", new Vector2(-430, -15), new Vector2(190, 56), card, ScreenColors.ButtonGreen, 22f),
            () => wallet.Deposit(panel._amountInput.Text));
        panel.Money(UiBits.Button("PaymentLinkButton", "Payment link", new Vector2(-230, -15), new Vector2(190, 56), card, ScreenColors.ButtonGreen, 22f),
            () => wallet.RequestPaymentLink(panel._amountInput.Text));
        panel.Money(UiBits.Button("WithdrawButton", "Withdraw", new Vector2(-30, -15), new Vector2(190, 56), card, ScreenColors.Wood, 22f),
            () => wallet.Withdraw(panel._amountInput.Text));
        // The fee is read once, while building, so this label does not follow a later change.
        UiBits.Label("WithdrawFeeNote", "Withdrawals cost " + Economy.CoinText.Format(wallet.WithdrawalFee) + " KES and go to your registered number.",
            new Vector2(-250, -55), new Vector2(560, 24), card, 16f, ScreenColors.TextMuted);
        panel._link = UiBits.Label("PaymentLinkText", "", new Vector2(-250, -85), new Vector2(580, 26), card, 15f, ScreenColors.TextMuted);
        panel._copyLink = UiBits.Button("CopyLinkButton", "Copy link", new Vector2(-430, -125), new Vector2(190, 48), card, ScreenColors.ButtonBlue, 20f);
        panel._copyLink.OnClick.AddListener(wallet.CopyPaymentLink);
        panel._openLink = UiBits.Button("OpenLinkButton", "Open link", new Vector2(-230, -125), new Vector2(190, 48), card, ScreenColors.ButtonBlue, 20f);
        panel._openLink.OnClick.AddListener(wallet.OpenPaymentLink);
        // Both link buttons start hidden; Update shows them once there is a link and the matching
        // capability flag is set.
        panel._copyLink.SceneObject.SetActive(false);
        panel._openLink.SceneObject.SetActive(false);
        // Shown only while a change of payout number waits for the password; it takes the link's row.
        panel._passwordInput = UiBits.Field("WalletPasswordInput", "Account password", new Vector2(-310, -125), card, InputContentType.Password, 128);
        // The field overlaps the copy and open buttons, so Update must not show it together with
        // them.
        panel._passwordInput.SceneObject.SetActive(false);
        panel._emailInput = UiBits.Field("TransferEmailInput", "Friend's e-mail", new Vector2(-310, -185), card, InputContentType.Standard, 100);
        panel.Money(UiBits.Button("TransferButton", "Send", new Vector2(0, -185), new Vector2(180, 54), card, ScreenColors.ButtonGreen, 22f),
            () => wallet.Transfer(panel._amountInput.Text, panel._emailInput.Text));
        panel._message = UiBits.Label("WalletMessage", "", new Vector2(-250, -240), new Vector2(580, 32), card, 20f);
        UiBits.Button("RefreshWalletButton", "Refresh", new Vector2(-430, -295), new Vector2(190, 52), card, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(wallet.Refresh);
        UiBits.Button("CloseWalletButton", "Close", new Vector2(-230, -295), new Vector2(190, 52), card, ScreenColors.ButtonGrey, 22f)
            .OnClick.AddListener(shade.Hide);
        UiBits.Block("MovementsBack", new Vector2(280, 0), new Vector2(440, 620), card, ScreenColors.Card);
        UiBits.Label("MovementsTitle", "Last movements", new Vector2(280, 280), new Vector2(420, 40), card, 26f, ScreenColors.Gold);
        for (var i = 0; i < MovementLines; i++)
            panel._lines.Add(UiBits.Label("MovementLine" + i.ToString(CultureInfo.InvariantCulture), "", new Vector2(280, 225 - i * 56), new Vector2(420, 50), card, 17f,
                alignment: TextAlignment.Left));
        // These flags limit only whether the link buttons appear; the link text itself is shown
        // either way.
        panel._canCopy = canCopy;
        panel._canOpen = canOpen;
        return panel;
    }

    public void Open()
    {
        _shade.Show();
        _wallet.Refresh();
    }

    /// <summary>
    /// Registers a button for both its click and the busy lock. A button wired directly to OnClick,
    /// such as Refresh or Save number, stays usable while the wallet is busy.
    /// </summary>
    private void Money(Button button, Action action)
    {
        button.OnClick.AddListener(action);
        _moneyButtons.Add(button);
    }

    protected override void Update()
    {
        // Null means no balance is known and shows a dash, which keeps it distinct from a real
        // balance of 0.
        _balance.Content = _wallet.Balance is { } kes ? "KES " + Economy.CoinText.Format(kes) : "KES –";
        // A stale balance has two wordings: with no earlier figure it is called not available,
        // otherwise the figure above is marked as the last known one.
        _balanceNote.Content = _wallet.BalanceStale
            ? _wallet.Balance is null ? "Balance not available: the wallet server did not answer." : "Last known balance: the wallet server did not answer."
            : "";
        // The number is masked before display. The opening time for withdrawals is added only if
        // the wallet gives one, converted to the device's local time.
        _number.Content = _wallet.Phone is { } phone
            ? "M-Pesa " + MpesaNumber.Mask(phone) + (_wallet.WithdrawalsOpenAt is { } open
                ? "  (withdrawals open " + open.ToLocalTime().ToString("dd MMM HH:mm", CultureInfo.InvariantCulture) + ")"
                : "")
            : "No M-Pesa number yet: enter it and tap Save number.";
        // A pending password request takes priority over the link: the text is blanked and both
        // buttons are hidden while it lasts, then return if the wallet still has a link.
        var asking = _wallet.PasswordNeeded;
        _passwordInput.SceneObject.SetActive(asking);
        _link.Content = asking ? "" : _wallet.PaymentLink;
        var haveLink = !asking && _wallet.PaymentLink.Length > 0;
        _copyLink.SceneObject.SetActive(haveLink && _canCopy);
        _openLink.SceneObject.SetActive(haveLink && _canOpen);
        _message.Content = _wallet.Message;
        _message.Color = _wallet.Tone switch
        {
            WalletTone.Error => ScreenColors.Warning,
            WalletTone.Success => new Color(0.45f, 0.9f, 0.5f, 1f),
            WalletTone.Working => new Color(1f, 235f / 255f, 4f / 255f, 1f),
            _ => ScreenColors.TextLight,
        };
        // Set from Busy each frame, so the buttons come back by themselves when the wallet
        // finishes, whether it succeeded or not.
        foreach (var button in _moneyButtons) button.Interactable = !_wallet.Busy;
        // Pending withdrawals come first and use up rows: with 2 pending, at most 7 movements fit.
        // Other withdrawal statuses are left out here. Only amounts above zero get a plus sign,
        // and each movement takes two lines, with its local time on the second.
        var lines = _wallet.Withdrawals.Where(w => w.Status == "pending")
            .Select(w => "Withdrawal of " + Economy.CoinText.Format(w.Amount) + " KES: pending")
            .Concat(_wallet.Movements.Select(m => (m.Amount > 0 ? "+" : "") + Economy.CoinText.Format(m.Amount) + string.Format(CultureInfo.InvariantCulture, " KES  {0}\n{1:dd MMM HH:mm}", m.Description, m.At.ToLocalTime())))
            .Take(MovementLines).ToList();
        // Writes every row each frame, so rows beyond the current list are cleared of older text.
        // With an empty list the first row says so and the rest stay blank.
        for (var i = 0; i < _lines.Count; i++) _lines[i].Content = i < lines.Count ? lines[i] : i == 0 ? "Nothing yet." : "";
    }
}
