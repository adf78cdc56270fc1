namespace Baize.Server.Chat;

/// <summary>One piece of chat traffic between nodes; <see cref="Kind"/> says which fields it uses.</summary>
public sealed record ChatNodeMessage
{
    /// <summary>A private message from <see cref="Sender"/> to <see cref="To"/>.</summary>
    public const string PrivateKind = "private";

    /// <summary><see cref="User"/>'s status changed to <see cref="Status"/>.</summary>
    public const string StatusKind = "status";

    /// <summary>The friends lists of <see cref="User"/> and <see cref="To"/> changed; each node re-reads them.</summary>
    public const string FriendshipKind = "friendship";

    /// <summary>Which kind of message this is.</summary>
    public string Kind { get; init; } = "";

    /// <summary>The node that sent it; a node ignores its own.</summary>
    public string Node { get; init; } = "";

    /// <summary>The user a status or friendship is about.</summary>
    public string User { get; init; } = "";

    /// <summary>The sender of a private message, as the sending node verified it.</summary>
    public string Sender { get; init; } = "";

    /// <summary>The receiver of a private message, or the other friend.</summary>
    public string To { get; init; } = "";

    /// <summary>The text of a private message or a status.</summary>
    public string? Message { get; init; }

    /// <summary>The status number.</summary>
    public int Status { get; init; }
}
