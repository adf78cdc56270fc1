namespace Baize.Game.Account;

/// <summary>Keys of the device's stored settings and credential store that the session owns.</summary>
public static class StoredKeys
{
    public const string LoggedType = "LoggedType";
    public const string UniqueIdentifier = "unique_identifier";
    public const string GuestPlayerName = "GuestPlayerName";
    public const string EmailAccount = "email_account";

    /// <summary>Kept in the credential store; a value under this key in the plain settings is an old leftover to move.</summary>
    public const string Password = "password";

    public const string LastRoomName = "LastRoomName";

    public const string Guest = "Guest";
    public const string EmailAccountType = "EmailAccount";
}
