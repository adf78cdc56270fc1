/*
 * Holds the strings under which match settings are stored in a room's custom properties, plus the
 * two mode values, so that the code creating a room and the code searching for one use identical
 * text.
 */
using Baize.Game.Core;

namespace Baize.Game.Matchmaking;

/// <summary>The custom property keys that rooms and players carry on the relay.</summary>
public static class RoomPropertyKeys
{
    public const string Table = "tbl";
    public const string Mode = "mode";
    public const string Fee = "fee";
    public const string IsAvailable = "isAvailable";
    public const string OwnerPfId = "ownerPfId";
    public const string JoinerPfId = "joinerPfId";
    public const string TableId = "tableId";
    public const string Tournament = "tournament";
    public const string Round = "round";
    public const string Wager = "wager";
    public const string MatchId = "matchId";
    public const string LobbyRoom = "lobbyRoom";

    /// <summary>Player property: the player's backend id.</summary>
    public const string PlayerPfId = "pfid";

    public const string EightBall = "8ball";
    public const string NineBall = "9ball";

    /// <summary>
    /// Tests only for NineBall, so any other GameMode value yields "8ball"; a new mode would need
    /// its own branch here.
    /// </summary>
    public static string ModeText(GameMode mode) => mode == GameMode.NineBall ? NineBall : EightBall;
}
