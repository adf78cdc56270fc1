namespace Baize.Server.Wallet;

/// <summary>What a ledger row records. With a reference, a kind may appear once per reference (the database enforces it).</summary>
public static class TransferKinds
{
    public const string Transfer = "transfer";

    /// <summary>From one player's wallet to another's, named by e-mail.</summary>
    public const string PlayerTransfer = "player_transfer";

    /// <summary>A shop purchase to the house; the item is granted in the same transaction.</summary>
    public const string Purchase = "purchase";

    public const string Payout = "payout";

    /// <summary>A player's table stake charged by the server into one match, referenced by the match and the payer.</summary>
    public const string Stake = "stake";

    /// <summary>A stake given back to its payer by a match that paid nobody, under the stake's own reference.</summary>
    public const string StakeReturn = "stake_return";
    public const string Deposit = "deposit";
    public const string WithdrawalHold = "withdrawal_hold";
    public const string WithdrawalPaid = "withdrawal_paid";
    public const string WithdrawalReversal = "withdrawal_reversal";
    public const string Funding = "funding";

    /// <summary>A player's tournament stake to the house, referenced by the entry it paid for.</summary>
    public const string TournamentStake = "tournament_stake";

    /// <summary>A tournament stake given back (the player left before the start, or the tournament was called off), referenced by its entry.</summary>
    public const string TournamentReturn = "tournament_return";

    /// <summary>The champion's prize or the runner-up's refund, referenced by the tournament and the place.</summary>
    public const string TournamentPrize = "tournament_prize";
}
