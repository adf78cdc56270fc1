/*
 * Holds the chat client's server address, size limits and log hook, with local defaults.
 */
namespace Baize.Net.Chat;

public sealed class ChatClientSettings
{
    /// <summary>The chat WebSocket, for example ws://127.0.0.1:7750/chat.</summary>
    public Uri ServerUri { get; set; } = new("ws://127.0.0.1:7750/chat");

    public int MaxMessageBytes { get; set; } = 64 * 1024;

    public int SendQueueCapacity { get; set; } = 256;

    /// <summary>
    /// Called from the receiving task and from Service, so it must cope with both threads.
    /// </summary>
    public Action<string>? Log { get; set; }
}
