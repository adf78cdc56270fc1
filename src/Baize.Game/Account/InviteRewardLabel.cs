using System.Globalization;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Account;

/// <summary>The invite label: what a player gets for inviting a friend.</summary>
public sealed class InviteRewardLabel : Component
{
    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label is null) return;
        var reward = SessionHub.Instance?.Services.Settings.RewardCoinsForFriendInvite ?? 0;
        label.Content = "Invite Friend\nand get " + reward.ToString(CultureInfo.InvariantCulture) + " coins";
    }
}
