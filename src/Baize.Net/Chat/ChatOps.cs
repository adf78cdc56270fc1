namespace Baize.Net.Chat;

/// <summary>The op names of <see cref="ChatFrame"/>.</summary>
public static class ChatOps
{
    // both ways
    public const string Subscribe = "subscribe";
    public const string Unsubscribe = "unsubscribe";
    public const string Publish = "publish";
    public const string Private = "private";
    public const string Status = "status";

    // client -> service
    public const string AddFriends = "addFriends";
    public const string RemoveFriends = "removeFriends";

    // service -> client
    public const string Welcome = "welcome";
    public const string Subscribed = "subscribed";
    public const string Unsubscribed = "unsubscribed";
    public const string Message = "message";
    public const string Error = "error";

    /// <summary>Channel name of a private conversation, the same for both sides.</summary>
    public static string PrivateChannel(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? $"{a}:{b}" : $"{b}:{a}";
}
