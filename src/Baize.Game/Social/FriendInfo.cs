using Baize.Engine.Platform.Chat;

namespace Baize.Game.Social;

/// <summary>One friend or friend request as the menu shows it: the id, the name read from the backend, and the last status the chat reported.</summary>
public sealed class FriendInfo
{
    public FriendInfo(string id) => Id = id;

    public string Id { get; }

    /// <summary>The "PlayerName" record read by this id; empty until it arrives.</summary>
    public string Name { get; set; } = "";

    public int Status { get; set; } = ChatUserStatus.Offline;

    /// <summary>The status's message: while playing, the table number.</summary>
    public string? StatusMessage { get; set; }
}
