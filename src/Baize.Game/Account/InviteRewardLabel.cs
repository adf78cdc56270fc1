using System.Collections;
using System.Globalization;
using Baize.Engine.Logging;
using Baize.Engine.Platform.Backend;
using Baize.Engine.Scene;
using Baize.Engine.UI;

namespace Baize.Game.Account;

/// <summary>
/// The invite line: what a player gets for inviting a friend, as the title data's
/// "RewardCoinsForFriendInvite" sets it. Without a positive reward the line stays empty.
/// </summary>
public sealed class InviteRewardLabel : Component
{
    public const string RewardKey = "RewardCoinsForFriendInvite";

    private readonly IBackendClient _backend;

    public InviteRewardLabel(IBackendClient backend) => _backend = backend;

    /// <summary>The line for a title-data value; empty for none, zero, or anything but a plain positive number.</summary>
    public static string Line(string? value) =>
        value is { Length: > 0 and <= 9 } && value.All(char.IsAsciiDigit)
            && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var reward) && reward > 0
            ? "Invite Friend\nand get " + Economy.CoinText.Format(reward) + " coins"
            : "";

    protected override void Start()
    {
        if (GetComponent<Text>() is not { } label) return;
        label.Content = "";
        StartRoutine(Read(label));
    }

    private IEnumerator Read(Text label)
    {
        BackendResult<IReadOnlyDictionary<string, string>>? result = null;
        yield return BackendRequests.Await(_backend.GetTitleDataAsync(), r => result = r);
        if (!result!.TryGetValue(out var data))
        {
            Log.Warning("Failed to fetch Title Data: " + result.Message);
            yield break;
        }
        if (!label.IsDestroyed) label.Content = Line(data.GetValueOrDefault(RewardKey));
    }
}
