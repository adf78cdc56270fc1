namespace Baize.Server.Chat;

/// <summary>
/// Carries chat between the nodes of a cluster: what one node's hub sends, every other node's hub
/// delivers to its own connections. A node alone uses <see cref="NoChatBackplane"/>.
/// </summary>
public interface IChatBackplane
{
    /// <summary>Another node's message, raised on a thread of the backplane's choosing.</summary>
    event Action<ChatNodeMessage>? Received;

    /// <summary>Sends the message to every other node.</summary>
    void Publish(ChatNodeMessage message);

    /// <summary>Records the status a user set on this node, so a node that starts later learns it; offline clears it.</summary>
    void SetPresence(string user, int status, string? message);

    /// <summary>The statuses users set on other nodes, as a node starting up reads them.</summary>
    IReadOnlyList<ChatNodeMessage> Presence();
}
