using Baize.Engine.Platform.Realtime;

namespace Baize.Game.Matchmaking;

/// <summary>Options and filters of the rooms the game creates for two-player matches.</summary>
public static class RoomOptionsFactory
{
    public const int PlayerTtlMs = 30000;

    /// <summary>The filter a random search joins by: same table, mode and stake, still waiting for a second player.</summary>
    public static Dictionary<string, object?> RandomMatchFilter(int table, string mode, int fee) => new(StringComparer.Ordinal)
    {
        [RoomPropertyKeys.Table] = table,
        [RoomPropertyKeys.Mode] = mode,
        [RoomPropertyKeys.Fee] = fee,
        [RoomPropertyKeys.IsAvailable] = true,
    };

    public static RoomOptions RandomMatch(int table, string mode, int fee, string ownerPfId)
    {
        var properties = RandomMatchFilter(table, mode, fee);
        properties[RoomPropertyKeys.OwnerPfId] = ownerPfId;
        return new RoomOptions
        {
            MaxPlayers = 2,
            IsVisible = true,
            IsOpen = true,
            PlayerTtlMs = PlayerTtlMs,
            EmptyRoomTtlMs = 0,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = [RoomPropertyKeys.Table, RoomPropertyKeys.Mode, RoomPropertyKeys.Fee, RoomPropertyKeys.IsAvailable],
        };
    }

    /// <summary>A private room named after the pair, created by the invited player.</summary>
    public static RoomOptions InvitationMatch(string ownerPfId) => new()
    {
        MaxPlayers = 2,
        IsVisible = false,
        IsOpen = true,
        PlayerTtlMs = PlayerTtlMs,
        EmptyRoomTtlMs = PlayerTtlMs,
        CustomRoomProperties = new(StringComparer.Ordinal) { [RoomPropertyKeys.OwnerPfId] = ownerPfId },
        CustomRoomPropertiesForLobby = [RoomPropertyKeys.OwnerPfId],
    };

    /// <summary>Practice runs in a closed, hidden one-seat room.</summary>
    public static RoomOptions Practice() => new()
    {
        MaxPlayers = 1,
        IsVisible = false,
        IsOpen = false,
        PlayerTtlMs = 0,
        EmptyRoomTtlMs = 0,
    };
}
