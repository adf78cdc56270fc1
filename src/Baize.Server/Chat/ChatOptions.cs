namespace Baize.Server.Chat;

/// <summary>Settings of the chat service, bound from the "Chat" configuration section.</summary>
public sealed class ChatOptions
{
    public const string SectionName = "Chat";

    public string Path { get; set; } = "/chat";

    public int MaxMessageBytes { get; set; } = 4096;

    public int MaxMessagesPerSecond { get; set; } = 20;

    public int MessageBurst { get; set; } = 40;

    public int MaxFriends { get; set; } = 500;

    /// <summary>Chat connections one account may hold at once; a further one closes the oldest.</summary>
    public int MaxConnectionsPerUser { get; set; } = 4;

    public int MaxChannels { get; set; } = 32;

    public int MaxChannelNameLength { get; set; } = 64;

    /// <summary>Messages waiting for a slow client; when full the client is disconnected.</summary>
    public int SendQueueCapacity { get; set; } = 256;
}
