/*
 * Keeps a player's actor number and local flag fixed from construction, while name, id and status
 * stay writable; setters neither validate nor notify.
 */
namespace Baize.Engine.Platform.Realtime;

/// <summary>A player in the current room, as the client last heard of it.</summary>
public sealed class RealtimePlayer
{
    public RealtimePlayer(int actorNumber, string nickName, string userId, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }

    public string NickName { get; set; }

    public string UserId { get; set; }

    public bool IsLocal { get; }

    public bool IsInactive { get; set; }

    public bool IsMasterClient { get; set; }

    /// <summary>
    /// Keys compare by exact characters, so "Ready" and "ready" are two entries.
    /// </summary>
    public Dictionary<string, object?> CustomProperties { get; } = new(StringComparer.Ordinal);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
