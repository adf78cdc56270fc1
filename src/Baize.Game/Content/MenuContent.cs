using System.Numerics;
using Baize.Engine.Scene;
using Baize.Engine.UI;
using Baize.Game.Account;
using Baize.Game.Core;
using Baize.Game.Matchmaking;

namespace Baize.Game.Content;

/// <summary>
/// What content adds to the menu: the downloaded background, the player's avatar on the top bar and in
/// the profile, the avatar picker (from the avatar badge or the profile) and the update notice.
/// </summary>
public static class MenuContent
{
    public const string BadgeButtonName = "AvatarBadgeButton";
    public const string ProfileAvatarButtonName = "ChangeAvatarButton";

    public static AvatarPicker Attach(MenuController menu, SceneObject backdrop, SessionHub session, GameManager game)
    {
        var content = session.Content;
        SceneBackground.Attach(backdrop, content, ContentKeys.MenuBackground);
        var picker = AvatarPicker.Build(content, 12);
        if (menu.PlayerAvatar is { } badge)
        {
            badge.SceneObject.AddComponent(new AvatarView(game));
            // Over the profile button, so the badge itself opens the picker and the name the profile.
            var press = UiBits.Button(BadgeButtonName, "", badge.GetComponent<UiRect>()!.Position, new Vector2(64, 64), badge.SceneObject.Parent!, ScreenColors.Avatar.WithAlpha(0f));
            press.OnClick.AddListener(picker.Open);
        }
        if (backdrop.World.Scenes.FindIncludingInactive("ProfileAvatar") is { } profileAvatar)
        {
            profileAvatar.AddComponent(new AvatarView(game));
            UiBits.Button(ProfileAvatarButtonName, "Avatar", new Vector2(-200, -55), new Vector2(170, 44), profileAvatar.Parent!, ScreenColors.ButtonBlue, 20f)
                .OnClick.AddListener(picker.Open);
        }
        UpdateNotice.Build(content, 16);
        content.Refresh();
        return picker;
    }
}
