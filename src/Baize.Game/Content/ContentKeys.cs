namespace Baize.Game.Content;

/// <summary>The title-data keys the content readers use, and the device settings they keep.</summary>
public static class ContentKeys
{
    public const string CurrentVersion = "CurrentVersion";
    public const string UpdateUrl = "UpdateUrl";
    public const string Mode = "Mode";
    public const string BackgroundUrl = "BackgroundUrl";

    /// <summary>"Mode": download what is missing.</summary>
    public const string ModeYes = "Yes";

    /// <summary>"Mode": delete the downloaded content and download it again.</summary>
    public const string ModeMust = "Must";

    /// <summary>Stored setting (and file stem) of the login background.</summary>
    public const string LoginBackground = "Modelogin";

    /// <summary>Stored setting (and file stem) of the menu background.</summary>
    public const string MenuBackground = "Modemenu";

    /// <summary>Stored setting prefix, one per downloaded avatar.</summary>
    public const string AvatarPrefix = "Avatar_";

    /// <summary>Stored setting: the downloaded avatars' names, each followed by ";".</summary>
    public const string SavedAvatarKeys = "SavedAvatarKeys";

    public const string AvatarFolder = "Avatars";
}
