namespace Baize.Server.Wallet;

/// <summary>
/// Settles a disputed tournament match for an operator. A tournament's sub-room holds no table stakes:
/// its money is the tournament's, so settling the dispute decides the pairing instead of moving money.
/// </summary>
public interface ITournamentMatchSettlement
{
    /// <summary>
    /// The winner advances as if the referee had recorded them; with null the match is void and both
    /// players go out. Refused (not settled) when the room is no open pairing or the winner is not one of its players.
    /// </summary>
    Task<MatchSettlementResult> SettleDisputedMatchAsync(string subRoomName, string? winnerUserId, string reason);
}
