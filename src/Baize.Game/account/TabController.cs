/*
 * Switches the wallet screen between deposit and withdraw, opening on deposit; both tabs go
 * through Switch with the button roles swapped.
 */
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Account;

/// <summary>The deposit/withdraw tab pair of the wallet screen.</summary>
public sealed class TabController : Component
{
    public Panel? depositPanel { get; set; }
    public Panel? withdrawPanel { get; set; }
    public Button? depositButton { get; set; }
    public Button? withdrawButton { get; set; }

    protected override void Start()
    {
        depositButton?.OnClick.AddListener(SwitchToDeposit);
        withdrawButton?.OnClick.AddListener(SwitchToWithdraw);
        SwitchToDeposit();
    }

    public void SwitchToDeposit() => Switch(depositPanel, depositButton, withdrawButton);

    public void SwitchToWithdraw() => Switch(withdrawPanel, withdrawButton, depositButton);

    private static void Switch(Panel? front, Button? chosen, Button? other)
    {
        // Neither panel is hidden: the chosen one is drawn last and so covers the other. Its
        // button is disabled, which marks the open tab and blocks a repeated press.
        front?.Transform.SetAsLastSibling();
        if (chosen is not null) chosen.Interactable = false;
        if (other is not null) other.Interactable = true;
    }
}
