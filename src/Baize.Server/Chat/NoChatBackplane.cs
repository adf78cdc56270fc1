namespace Baize.Server.Chat;

/// <summary>A node alone: nothing leaves the process and nothing arrives.</summary>
public sealed class NoChatBackplane : IChatBackplane
{
    /// <inheritdoc />
    public event Action<ChatNodeMessage>? Received
    {
        add { }
        remove { }
    }

    /// <inheritdoc />
    public void Publish(ChatNodeMessage message)
    {
    }

    /// <inheritdoc />
    public void SetPresence(string user, int status, string? message)
    {
    }

    /// <inheritdoc />
    public IReadOnlyList<ChatNodeMessage> Presence() => [];
}
