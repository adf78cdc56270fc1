namespace Baize.Server.Wallet;

/// <summary>One match of a room instance played for a stake, as stored: its table, the stake per player and how it ended.</summary>
public sealed record StakedMatch(Guid RoomInstanceId, int MatchNumber, string RoomName, int TableId, long Stake, string State,
    string? WinnerAccount, long Prize, string Reason);

/// <summary>One player's stake paid into a match: from which wallet, how much, and the ledger row that moved it.</summary>
public sealed record MatchStake(string AccountId, string WalletId, long Amount, long? TransferId);

/// <summary>The states of a staked match. Only an open match takes stakes; every other state is final.</summary>
public static class StakedMatchStates
{
    /// <summary>Taking stakes, or being played.</summary>
    public const string Open = "open";

    /// <summary>The winner was paid the prize.</summary>
    public const string Paid = "paid";

    /// <summary>Every stake went back to its payer (no result, or one that pays nobody).</summary>
    public const string Returned = "returned";

    /// <summary>A stake could not be charged before the break; every stake paid went back.</summary>
    public const string CalledOff = "called_off";
}
