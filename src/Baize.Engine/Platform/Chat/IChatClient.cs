namespace Baize.Engine.Platform.Chat;

/// <summary>
/// The game's view of the chat service: online status, friends' statuses, channels and private
/// messages. Operations queue a request and return whether it could be queued; everything the
/// service says arrives through the events, raised from <see cref="Service"/> on the caller's thread
/// (the game calls it once per frame).
/// </summary>
public interface IChatClient
{
    ChatState State { get; }

    bool IsConnected { get; }

    /// <summary>The user id the service verified from the token; set once connected.</summary>
    string? UserId { get; }

    /// <summary>Connects as <paramref name="userId"/>; the service accepts it only if the token names that user.</summary>
    bool Connect(string userId, string token);

    void Disconnect();

    bool Subscribe(IReadOnlyList<string> channels);

    bool Unsubscribe(IReadOnlyList<string> channels);

    bool PublishMessage(string channel, string message);

    /// <summary>Sends to one user; the sender gets its own copy back as well.</summary>
    bool SendPrivateMessage(string targetUserId, string message);

    /// <summary>Publishes the own status (see <see cref="ChatUserStatus"/>) and an optional message to everyone following.</summary>
    bool SetOnlineStatus(int status, string? message = null);

    /// <summary>Follows these users' statuses; the current status of each one that is not offline arrives at once.</summary>
    bool AddFriends(IReadOnlyList<string> userIds);

    bool RemoveFriends(IReadOnlyList<string> userIds);

    /// <summary>Delivers what arrived since the last call; called once per frame.</summary>
    void Service();

    event Action? Connected;

    event Action<ChatDisconnectCause>? Disconnected;

    event Action<ChatState>? StateChanged;

    /// <summary>Channels now subscribed.</summary>
    event Action<IReadOnlyList<string>>? Subscribed;

    event Action<IReadOnlyList<string>>? Unsubscribed;

    /// <summary>A channel message: channel, sender id, text.</summary>
    event Action<string, string, string>? ChannelMessage;

    /// <summary>A private message: sender id as the service knows it, text, channel name of the pair.</summary>
    event Action<string, string, string>? PrivateMessage;

    /// <summary>A followed user's status changed: user id, status, whether a message came with it, the message.</summary>
    event Action<string, int, bool, string?>? StatusUpdate;
}
