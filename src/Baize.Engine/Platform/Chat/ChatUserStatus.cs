namespace Baize.Engine.Platform.Chat;

/// <summary>The numeric statuses the game publishes and reads.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGame = 5;
    public const int Playing = 6;
}
