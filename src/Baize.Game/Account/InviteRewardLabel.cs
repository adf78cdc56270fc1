using System.Globalization;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Account;

/// <summary>The invite label: what a player gets for inviting a friend.</summary>
public sealed class InviteRewardLabel : Component
{
    private readonly AccountSettings _settings;

    public InviteRewardLabel(AccountSettings settings) => _settings = settings;

    protected override void Start()
    {
        var label = GetComponent<Text>();
        if (label is null) return;
        var reward = _settings.RewardCoinsForFriendInvite;
        label.Content = "Invite Friend\nand get " + reward.ToString(CultureInfo.InvariantCulture) + " coins";
    }
}
