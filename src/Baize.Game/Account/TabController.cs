/*
 * Switches between two wallet panels by reordering them, with the buttons showing which is in
 * front. Start wires the buttons and selects the deposit tab.
 */
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Account;

/// <summary>The deposit/withdraw tab pair of the wallet screen.</summary>
public sealed class TabController : Component
{
    public Panel? DepositPanel { get; set; }
    public Panel? WithdrawPanel { get; set; }
    public Button? DepositButton { get; set; }
    public Button? WithdrawButton { get; set; }

    protected override void Start()
    {
        DepositButton?.OnClick.AddListener(SwitchToDeposit);
        WithdrawButton?.OnClick.AddListener(SwitchToWithdraw);
        SwitchToDeposit();
    }

    public void SwitchToDeposit() => Switch(DepositPanel, DepositButton, WithdrawButton);

    public void SwitchToWithdraw() => Switch(WithdrawPanel, WithdrawButton, DepositButton);

    /// <summary>
    /// Neither panel is hidden; the chosen one becomes the last sibling. Its button is disabled
    /// while the other is enabled, and missing parts are skipped.
    /// </summary>
    private static void Switch(Panel? front, Button? chosen, Button? other)
    {
        front?.Transform.SetAsLastSibling();
        if (chosen is not null) chosen.Interactable = false;
        if (other is not null) other.Interactable = true;
    }
}
