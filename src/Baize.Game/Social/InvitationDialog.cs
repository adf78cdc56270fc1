/*
 * Asks the player about an invitation, or tells an inviter that it was declined, using one dialog
 * for both. Build makes the texts and all three buttons once; ShowInvited and ShowDeclined fill
 * the texts and switch the buttons to suit the case. SocialService decides when either is shown,
 * and the buttons report back to it: Accept and Decline through AnswerInvitation, OK through
 * LeaveDeclinedInvitation. The dialog keeps no record of whose invitation it shows, as the service
 * holds that.
 */
using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Core;
using Baize.Game.Matchmaking;

namespace Baize.Game.Social;

/// <summary>
/// The invitation dialog of the menu: "… invited you to game" with the stake and Accept / Decline, or
/// "… can't play right now" with OK on the inviter's side.
/// </summary>
public sealed class InvitationDialog : Component
{
    public const string DialogName = "InvitationDialog";

    private static readonly InstanceSlot<InvitationDialog> _instance = new();

    public static InvitationDialog? Instance => _instance.Value;

    public Panel Dialog { get; private set; } = null!;

    public Text Message { get; private set; } = null!;

    public Text StakeText { get; private set; } = null!;

    /// <summary>
    /// Accept and Decline are active together or OK alone; OK lies in the middle and would overlap
    /// the other two.
    /// </summary>
    private Button _accept = null!;
    private Button _decline = null!;
    private Button _ok = null!;

    /// <summary>Builds the dialog, hidden; the component goes on <paramref name="keeper"/>, an object that stays active.</summary>
    public static InvitationDialog Build(SceneObject keeper, int sortOrder)
    {
        var component = keeper.AddComponent<InvitationDialog>();
        var dialog = UiBits.Dialog(DialogName, new Vector2(620, 300), sortOrder, out var card);
        component.Dialog = dialog;
        UiBits.Label("InvitationTitle", "Invitation", new Vector2(0, 105), new Vector2(560, 50), card, 34f, ScreenColors.Gold);
        component.Message = UiBits.Label("InvitationText", "", new Vector2(0, 45), new Vector2(580, 44), card, 28f);
        component.StakeText = UiBits.Label("InvitationStakeText", "", new Vector2(0, -5), new Vector2(580, 36), card, 24f, ScreenColors.Gold);
        component._accept = UiBits.Button("InvitationAcceptButton", "Accept", new Vector2(-120, -90), new Vector2(210, 60), card, ScreenColors.ButtonGreen);
        component._accept.OnClick.AddListener(() => component.Answer(true));
        component._decline = UiBits.Button("InvitationDeclineButton", "Decline", new Vector2(120, -90), new Vector2(210, 60), card, ScreenColors.ButtonRed);
        component._decline.OnClick.AddListener(() => component.Answer(false));
        component._ok = UiBits.Button("InvitationOkButton", "OK", new Vector2(0, -90), new Vector2(210, 60), card, ScreenColors.ButtonBlue);
        component._ok.OnClick.AddListener(component.Acknowledge);
        dialog.Hide();
        return component;
    }

    protected override void Awake() => _instance.Claim(this);

    protected override void OnDestroy() => _instance.Release(this);

    public bool IsOpen => Dialog.Visible;

    /// <summary>
    /// A stake of 0 reads "Free game"; other amounts go through the coin formatter and get the
    /// currency after them.
    /// </summary>
    public static string StakeLabel(int stake) => stake == 0 ? "Free game" : "Stake " + Economy.CoinText.Format(stake) + " KES";

    /// <summary>
    /// Sets all three buttons each time, since the dialog may last have been used for a declined
    /// invitation. The name is the one SocialService read by the sender's id, not the one in the
    /// message.
    /// </summary>
    public void ShowInvited(string name, int stake)
    {
        Message.Content = name + " invited you to game";
        StakeText.Content = StakeLabel(stake);
        _accept.SceneObject.SetActive(true);
        _decline.SceneObject.SetActive(true);
        _ok.SceneObject.SetActive(false);
        Dialog.Show();
    }

    /// <summary>
    /// The inviter's side: there is nothing left to choose, so only OK remains. The stake is that
    /// of the player's own invitation.
    /// </summary>
    public void ShowDeclined(string name, int stake)
    {
        Message.Content = name + " can't play right now";
        StakeText.Content = StakeLabel(stake);
        _accept.SceneObject.SetActive(false);
        _decline.SceneObject.SetActive(false);
        _ok.SceneObject.SetActive(true);
        Dialog.Show();
    }

    /// <summary>
    /// Hides without answering, for an invitation the inviter has withdrawn; the service has
    /// already dropped it by then.
    /// </summary>
    public void Close() => Dialog.Hide();

    private void Answer(bool accept)
    {
        // Hidden before the answer is passed on, because accepting opens the versus screen or the
        // notice about missing coins.
        Dialog.Hide();
        SocialService.Instance?.AnswerInvitation(accept);
    }

    private void Acknowledge()
    {
        Dialog.Hide();
        // Also closes the versus screen on which the inviter was waiting.
        SocialService.LeaveDeclinedInvitation();
    }
}
